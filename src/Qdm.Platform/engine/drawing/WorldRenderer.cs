namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Base of components drawn in the world by cameras (sprites, particles). Ordered by sorting layer, then
/// sorting order, then distance from the camera (farther first), then hierarchy order.
/// </summary>
public abstract class WorldRenderer : Component
{
    public string SortingLayerName { get; set; } = SortingLayers.DefaultLayer;

    public int SortingOrder { get; set; }

    /// <summary>Draws through the context; called once per camera that sees it, each frame.</summary>
    protected internal abstract void Render(in DrawContext context);

    protected internal override bool WantsFrames => false;
}
