using System.Text.Json.Serialization;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>How a machine's reels turn and stop. Lengths are the reel's local units, speeds units per second.</summary>
public sealed class SpinnerConfig
{
    public const string DefaultAssetName = "SpinnerConfig";

    /// <summary>The asset's name, as configurations refer to it.</summary>
    [JsonIgnore]
    public string name = "";

    /// <summary>Distance between neighbouring items.</summary>
    public float entityHeight;

    /// <summary>Within this distance of the zero line the landing reel slows in proportion to what is left.</summary>
    public float stopDistance;

    /// <summary>A reel slower than this has stopped.</summary>
    public float speedToStop;

    /// <summary>An item this far below the zero line goes back to the top.</summary>
    public float distanceToMoveTop;

    /// <summary>Fraction of its speed a reel loses at each turn.</summary>
    public float slowSpeedByTurn;

    public float spinSpeed;

    public int startTurnsAmount;

    public int delayToNextSpinnerInMS;

    public int additionalTurnsBySpinner;

    /// <summary>Items relabelled at each spin; at most the items the first layout makes.</summary>
    public int entitiesAmount;

    public float initialOffset;

    /// <summary>Motion-blurred pictures items show while the reel turns fast.</summary>
    public List<Sprite> blurEntities = [];
}
