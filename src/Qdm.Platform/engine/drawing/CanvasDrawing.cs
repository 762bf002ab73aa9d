using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// A canvas's graphics flattened in drawing order, with the groups that fade them and the masks that clip
/// them, so a frame walks a list instead of the hierarchy. Made again when the scene's hierarchy or
/// components have changed (objects made, moved, reordered; components added, enabled, destroyed), or an
/// object at the canvas or under it was switched on or off; what may change every frame (alphas, whether a
/// mask shows its graphic, every placement) is read as it is drawn.
/// </summary>
internal sealed class CanvasDrawing
{
    private (int, int) builtAt;
    private bool built;

    /// <summary>Set when an object at the canvas or under it was switched on or off.</summary>
    internal bool Stale;

    public enum Kind
    {
        Graphic,
        Group,
        EndGroup,
        Clip,
        EndClip,
    }

    /// <summary>One step: a graphic (with the mask on its object, if any), a group's fade, or a mask's clip.</summary>
    public readonly record struct Step(Kind Kind, Graphic? Graphic = null, CanvasGroup? Group = null, Mask? Mask = null, RectTransform? Clip = null);

    public List<Step> Steps { get; } = [];

    /// <summary>The canvas's steps as the scene is now.</summary>
    public static CanvasDrawing Of(Canvas canvas)
    {
        var scene = canvas.Scene;
        var structure = (scene.hierarchyVersion, scene.drawVersion);
        var drawing = canvas.drawing ??= new CanvasDrawing();
        if (drawing.built && drawing.builtAt == structure && !drawing.Stale) return drawing;
        drawing.Steps.Clear();
        drawing.Add(canvas.SceneObject, root: true);
        drawing.builtAt = structure;
        drawing.built = true;
        drawing.Stale = false;
        return drawing;
    }

    private void Add(SceneObject obj, bool root)
    {
        if (!obj.ActiveSelf) return;
        var components = obj.components;
        // A nested canvas that sorts on its own is drawn apart, with everything under it.
        if (!root)
        {
            foreach (var c in components)
                if (!c.destroyed && c is Canvas { OverrideSorting: true, Enabled: true }) return;
        }
        Mask? mask = null;
        var groups = 0;
        foreach (var c in components)
        {
            if (c.destroyed) continue;
            if (c is CanvasGroup { Enabled: true } group)
            {
                Steps.Add(new Step(Kind.Group, Group: group));
                groups++;
            }
            if (c is Mask { Enabled: true } m) mask = m;
        }
        foreach (var c in components)
            if (c is Graphic { Enabled: true, destroyed: false } g) Steps.Add(new Step(Kind.Graphic, g, Mask: mask));
        var children = obj.Transform.children;
        if (children.Count > 0)
        {
            var clip = mask != null ? obj.Transform as RectTransform : null;
            if (clip != null) Steps.Add(new Step(Kind.Clip, Mask: mask, Clip: clip));
            foreach (var child in children) Add(child.SceneObject, root: false);
            if (clip != null) Steps.Add(new Step(Kind.EndClip));
        }
        for (var i = 0; i < groups; i++) Steps.Add(new Step(Kind.EndGroup));
    }
}
