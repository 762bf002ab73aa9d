/*
 * Builds the scene pieces that window templates are assembled from, so windows share the same
 * colours, art and text settings. The methods are thin layers over Widgets that preset what
 * windows need, with art looked up by name through GameArt. Nothing is remembered between calls,
 * so a caller can adjust the piece it gets back.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The pieces the window templates are built of, in one look: dimmed covers, boxes, texts and buttons.</summary>
internal static class WindowLayout
{
    public static readonly Color Dim = Color.FromBytes(8, 10, 20, 170);
    public static readonly Color Accent = Color.FromHex("#E78533");

    /// <summary>Text on the light boxes.</summary>
    public static readonly Color Ink = Color.FromBytes(60, 44, 30);

    /// <summary>A full-screen image that takes every click behind a window.</summary>
    public static Image Cover(Transform parent, string name, Color? color = null)
    {
        // The zero position and size don't matter, because Stretch then makes the panel fill its
        // parent.
        var cover = Widgets.Panel(parent, name, Vector2.Zero, Vector2.Zero, null, color ?? Dim);
        cover.RectTransform.Stretch();
        return cover;
    }

    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size) =>
        Widgets.Rect(parent, name, position, size);

    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size, string sprite = "Panel") =>
        Widgets.Panel(parent, name, position, size, GameArt.Named(sprite));

    public static TextLabel Text(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 28, Color? color = null)
    {
        var label = Widgets.Label(parent, name, text, position, size, fontSize, TextAlignment.MiddleCenter, color);
        label.Wrap = true;
        return label;
    }

    /// <summary>
    /// The size is nullable because a Vector2 of 220 by 64 cannot be a constant default; null
    /// selects it here.
    /// </summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2? size = null, string sprite = "ButtonGreen") =>
        Widgets.Button(parent, name, label, position, size ?? new Vector2(220, 64), GameArt.Named(sprite));

    public static Image Picture(Transform parent, string name, string sprite, Vector2 position, Vector2 size)
    {
        var image = Widgets.Panel(parent, name, position, size, GameArt.Named(sprite));
        image.PreserveAspect = true;
        // Clicks pass through the picture, so one laid over a button does not block it.
        image.RaycastTarget = false;
        return image;
    }
}
