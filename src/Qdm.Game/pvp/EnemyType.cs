namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Where an opponent comes from.</summary>
public enum EnemyType
{
    /// <summary>A player of the PvP pool, or the debug candidate.</summary>
    Random = 0,
    FacebookFriends = 1,

    /// <summary>Declared; nobody asks for it.</summary>
    Invaders = 2,

    /// <summary>The bot generated on the device.</summary>
    Fake = 3,
}
