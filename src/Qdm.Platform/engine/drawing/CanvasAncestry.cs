using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// What a canvas that sorts on its own takes from the objects above it: it is drawn and hit-tested apart from
/// its parents, but still fades with their canvas groups, takes no pointer where they block none, and stays
/// inside their masks.
/// </summary>
internal static class CanvasAncestry
{
    /// <summary>
    /// The product of the alphas of the enabled groups above <paramref name="canvas"/>, whether all of them
    /// let the pointer through to it, and the rects of the enabled masks above it (nearest first); the groups
    /// and masks read go into <paramref name="read"/> when given.
    /// </summary>
    public static (float Alpha, bool BlocksRaycasts) Above(Canvas canvas, List<RectTransform> masks, HashSet<Component>? read = null)
    {
        masks.Clear();
        var alpha = 1f;
        var blocks = true;
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            foreach (var c in t.SceneObject.components)
            {
                if (c.destroyed || !c.Enabled) continue;
                if (c is CanvasGroup or Mask) read?.Add(c);
                if (c is CanvasGroup group)
                {
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                }
                else if (c is Mask && t is RectTransform rect) masks.Add(rect);
            }
        }
        return (alpha, blocks);
    }
}
