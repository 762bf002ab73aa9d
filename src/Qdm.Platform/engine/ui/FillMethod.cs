namespace Qdm.Platform.Engine.UI;

public enum FillMethod
{
    /// <summary>Filled from the left edge.</summary>
    Horizontal,

    /// <summary>Filled from the bottom edge.</summary>
    Vertical,
}
