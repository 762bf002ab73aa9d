namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The game scene's own settings: those of its composition root that are not configuration assets of an area.</summary>
public sealed class GameSceneConfig
{
    public const string DefaultAssetName = "GameSceneConfig";

    /// <summary>Plays with a local player and no backend.</summary>
    public bool useFakeUserData;

    /// <summary>A user id the opponent search tries first; empty in play.</summary>
    public string enemyDbKeyForAttack = string.Empty;

    /// <summary>The page whose download tells that the device is online, at start-up and for the rest of the run.</summary>
    public string connectivityProbeAddress = string.Empty;
}
