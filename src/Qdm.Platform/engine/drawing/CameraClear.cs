namespace Qdm.Platform.Engine.Drawing;

public enum CameraClear
{
    /// <summary>Fill the target with the background colour first.</summary>
    SolidColor,

    /// <summary>Draw over what the target holds.</summary>
    Nothing,
}
