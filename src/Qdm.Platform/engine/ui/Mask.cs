namespace Qdm.Platform.Engine.UI;

/// <summary>Clips everything below its object to its rectangle, for drawing and for the pointer.</summary>
public sealed class Mask : Component
{
    private bool showMaskGraphic = true;

    /// <summary>Whether the mask object's own graphic is drawn.</summary>
    public bool ShowMaskGraphic
    {
        get => showMaskGraphic;
        set => SetDrawing(ref showMaskGraphic, value);
    }

    protected internal override bool WantsFrames => false;
}
