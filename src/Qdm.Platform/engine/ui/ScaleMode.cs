namespace Qdm.Platform.Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize,

    /// <summary>Canvas units follow the screen against a reference resolution.</summary>
    ScaleWithScreenSize,
}
