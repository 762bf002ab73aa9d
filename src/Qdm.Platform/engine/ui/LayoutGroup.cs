using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Lines up the active children of its rect one after another (top to bottom, or left to right) with
/// spacing and padding, each child keeping its size along the line; with <see cref="ControlChildWidth"/>
/// children fill the cross direction; with <see cref="FitContent"/> the group grows or shrinks to hold them.
/// The scene applies layouts before input, before drawing, and when a test host asks where something is.
/// </summary>
public sealed class LayoutGroup : Component
{
    private readonly List<RectTransform> children = [];
    private TextAlignment childAlignment = TextAlignment.UpperLeft;
    private bool fitContent;
    private bool controlChildWidth = true;
    private Vector4 padding;
    private float spacing;
    private bool vertical = true;

    public bool Vertical
    {
        get => vertical;
        set => SetPlacing(ref vertical, value);
    }

    public float Spacing
    {
        get => spacing;
        set => SetPlacing(ref spacing, value);
    }

    /// <summary>Padding: left, bottom, right, top.</summary>
    public Vector4 Padding
    {
        get => padding;
        set => SetPlacing(ref padding, value);
    }

    public bool ControlChildWidth
    {
        get => controlChildWidth;
        set => SetPlacing(ref controlChildWidth, value);
    }

    public bool FitContent
    {
        get => fitContent;
        set => SetPlacing(ref fitContent, value);
    }

    /// <summary>Where the line starts in the cross direction (left for a column, top for a row).</summary>
    public TextAlignment ChildAlignment
    {
        get => childAlignment;
        set => SetPlacing(ref childAlignment, value);
    }

    public static void ApplyAll(Scene scene)
    {
        // Nothing a layout reads has changed since the last pass, so every group would set what it set then.
        var state = (scene.placementVersion, scene.layoutVersion, scene.hierarchyVersion, scene.activityVersion);
        if (scene.laidOutAt == state) return;
        // Collected whatever their activity: a group is applied while it runs (enabled, its object active in the
        // hierarchy), so switching objects on and off (a reel's symbols, a coin's effect) walks no part of the scene.
        var groups = scene.layoutScratch;
        if (scene.layoutGroupsAt != (scene.hierarchyVersion, scene.drawVersion))
        {
            groups.Clear();
            foreach (var root in scene.roots) Collect(root, groups);
            scene.layoutGroupsAt = (scene.hierarchyVersion, scene.drawVersion);
        }
        // Inner groups first so fitted sizes are known, then outer first so positions flow down.
        for (var i = groups.Count - 1; i >= 0; i--)
            if (groups[i].running) groups[i].Apply();
        foreach (var group in groups)
            if (group.running) group.Apply();
        // Kept only when the pass changed nothing: one that moved something runs again next time, as every
        // pass did before it was skipped, until a pass finds everything where it belongs.
        if ((scene.placementVersion, scene.layoutVersion, scene.hierarchyVersion, scene.activityVersion) == state) scene.laidOutAt = state;
    }

    private static void Collect(Transform t, List<LayoutGroup> into)
    {
        foreach (var c in t.SceneObject.components)
            if (c is LayoutGroup { destroyed: false } group) into.Add(group);
        foreach (var child in t.children) Collect(child, into);
    }

    public void Apply()
    {
        var rect = RectTransform;
        children.Clear();
        foreach (var child in rect.children)
            if (child.SceneObject.ActiveSelf && child is RectTransform r) children.Add(r);

        var along = 0f;
        foreach (var c in children) along += Vertical ? c.Size.Y : c.Size.X;
        along += Spacing * Math.Max(0, children.Count - 1);
        if (FitContent)
        {
            var size = rect.Size;
            rect.Size = Vertical
                ? size with { Y = along + Padding.Y + Padding.W }
                : size with { X = along + Padding.X + Padding.Z };
        }

        var inner = rect.Rect;
        var cursor = Vertical ? inner.YMax - Padding.W : inner.X + Padding.X;
        foreach (var c in children)
        {
            var size = c.Size;
            c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0.5f);
            c.Pivot = new Vector2(0.5f, 0.5f);
            if (Vertical)
            {
                var width = ControlChildWidth ? inner.Width - Padding.X - Padding.Z : size.X;
                c.SizeDelta = new Vector2(width, size.Y);
                var x = ((int)ChildAlignment % 3) switch
                {
                    0 => inner.X + Padding.X + width / 2f,
                    1 => inner.Center.X,
                    _ => inner.XMax - Padding.Z - width / 2f,
                };
                c.LocalPosition = new Vector3(x, cursor - size.Y / 2f, c.LocalPosition.Z);
                cursor -= size.Y + Spacing;
            }
            else
            {
                var height = ControlChildWidth ? inner.Height - Padding.Y - Padding.W : size.Y;
                c.SizeDelta = new Vector2(size.X, height);
                var y = ((int)ChildAlignment / 3) switch
                {
                    0 => inner.YMax - Padding.W - height / 2f,
                    1 => inner.Center.Y,
                    _ => inner.Y + Padding.Y + height / 2f,
                };
                c.LocalPosition = new Vector3(cursor + size.X / 2f, y, c.LocalPosition.Z);
                cursor += size.X + Spacing;
            }
        }
    }

    protected internal override bool WantsFrames => false;
}
