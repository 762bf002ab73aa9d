namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Base of components drawn in the world by cameras (sprites, particles). Ordered by sorting layer, then
/// sorting order, then distance from the camera (farther first), then hierarchy order.
/// </summary>
public abstract class WorldRenderer : Component
{
    private string sortingLayerName = SortingLayers.DefaultLayer;
    private int sortingOrder;

    public string SortingLayerName
    {
        get => sortingLayerName;
        set => SetDrawOrder(ref sortingLayerName, value);
    }

    public int SortingOrder
    {
        get => sortingOrder;
        set => SetDrawOrder(ref sortingOrder, value);
    }

    /// <summary>
    /// Draws through the context; called once per camera that sees it, each frame, or, for a renderer that
    /// <see cref="Retained"/>, when something it reads changed (its draw calls are replayed meanwhile).
    /// </summary>
    protected internal abstract void Render(in DrawContext context);

    /// <summary>Whether every value its drawing reads tells the scene when it changes (see Graphic.Retained).</summary>
    internal virtual bool Retained => false;

    /// <summary>True when drawing now would make no call at all (a particle system without particles).</summary>
    internal virtual bool DrawsNothing => false;

    protected internal override bool WantsFrames => false;
}
