using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Ready-made interface pieces built in code (for templates, the demo and tests): a canvas, panels,
/// labels, buttons, toggles, text inputs and scroll lists with a plain default look.
/// </summary>
public static class Widgets
{
    public static readonly Color ButtonColor = Color.FromBytes(52, 152, 219);
    public static readonly Color PanelColor = Color.FromBytes(30, 34, 52, 235);
    public static readonly Color FieldColor = Color.FromBytes(245, 245, 250);

    /// <summary>A root canvas scaled against a reference resolution; with a camera it renders through it.</summary>
    public static Canvas Canvas(Scene scene, string name, Camera? camera = null, int sortingOrder = 0, Vector2? reference = null)
    {
        var obj = scene.CreateUIObject(name);
        obj.AddComponent<CanvasScaler>(s => s.ReferenceResolution = reference ?? new Vector2(1280, 720));
        return obj.AddComponent<Canvas>(c =>
        {
            c.SortingOrder = sortingOrder;
            if (camera == null) return;
            c.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.PlaneDistance = 10;
        });
    }

    /// <summary>A child rect at a position (from the parent's centre) and size.</summary>
    public static RectTransform Rect(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var rect = parent.Scene.CreateUIObject(name, parent).RectTransform;
        rect.AnchoredPosition = position;
        rect.SizeDelta = size;
        return rect;
    }

    public static Image Panel(Transform parent, string name, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var rect = Rect(parent, name, position, size);
        return rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = sprite;
            i.Type = sprite is { Border: var b } && b != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
            i.Color = color ?? (sprite == null ? PanelColor : Color.White);
        });
    }

    public static TextLabel Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize = 28, TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var rect = Rect(parent, name, position, size);
        return rect.SceneObject.AddComponent<TextLabel>(l =>
        {
            l.Text = text;
            l.FontSize = fontSize;
            l.Alignment = alignment;
            l.Color = color ?? Color.White;
            l.RaycastTarget = false;
        });
    }

    /// <summary>A button with a centred label child named "Label".</summary>
    public static Button Button(Transform parent, string name, string label, Vector2 position, Vector2 size, Sprite? sprite = null, Color? color = null)
    {
        var image = Panel(parent, name, position, size, sprite, color ?? (sprite == null ? ButtonColor : Color.White));
        Label(image.Transform, "Label", label, Vector2.Zero, size, fontSize: MathF.Min(32, size.Y * 0.45f));
        return image.SceneObject.AddComponent<Button>(b => b.TargetGraphic = image);
    }

    /// <summary>A toggle: a box with a check mark (shown while on) and a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, Vector2 position, bool isOn = false, Sprite? box = null, Sprite? check = null)
    {
        var root = Rect(parent, name, position, new Vector2(260, 48));
        // An invisible hit area so the whole row, label included, takes the click.
        root.SceneObject.AddComponent<Image>(i => i.Color = Color.Clear);
        var background = Panel(root, "Background", new Vector2(-106, 0), new Vector2(44, 44), box, box == null ? FieldColor : null);
        var mark = Panel(background.Transform, "Checkmark", Vector2.Zero, new Vector2(30, 30), check, check == null ? Color.FromBytes(46, 204, 113) : null);
        mark.RaycastTarget = false;
        Label(root, "Label", label, new Vector2(30, 0), new Vector2(200, 44), 26, TextAlignment.MiddleLeft);
        return root.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = background;
            t.Graphic = mark;
            t.SetIsOnWithoutNotify(isOn);
        });
    }

    /// <summary>A text field with its text, placeholder and caret as children.</summary>
    public static TextInput TextInput(Transform parent, string name, string placeholder, Vector2 position, Vector2 size, Sprite? sprite = null)
    {
        var field = Panel(parent, name, position, size, sprite, sprite == null ? FieldColor : null);
        var inner = size - new Vector2(24, 8);
        var hint = Label(field.Transform, "Placeholder", placeholder, Vector2.Zero, inner, size.Y * 0.45f, TextAlignment.MiddleLeft, Color.FromBytes(140, 140, 150));
        var text = Label(field.Transform, "Text", "", Vector2.Zero, inner, size.Y * 0.45f, TextAlignment.MiddleLeft, Color.FromBytes(20, 20, 30));
        text.Wrap = false;
        text.RichText = false;
        var caret = Panel(field.Transform, "Caret", Vector2.Zero, new Vector2(3, size.Y * 0.6f), null, Color.FromBytes(20, 20, 30));
        caret.RaycastTarget = false;
        return field.SceneObject.AddComponent<TextInput>(i =>
        {
            i.TargetGraphic = field;
            i.TextComponent = text;
            i.Placeholder = hint;
            i.Caret = caret;
        });
    }

    /// <summary>A masked viewport with a content column that lays its children out top to bottom.</summary>
    public static ScrollRect ScrollList(Transform parent, string name, Vector2 position, Vector2 size, float spacing = 8)
    {
        var view = Panel(parent, name, position, size);
        view.SceneObject.AddComponent<Mask>();
        var content = Rect(view.Transform, "Content", Vector2.Zero, new Vector2(size.X, size.Y));
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, size.Y);
        content.AnchoredPosition = Vector2.Zero;
        content.SceneObject.AddComponent<LayoutGroup>(l =>
        {
            l.Spacing = spacing;
            l.Padding = new Vector4(8, 8, 8, 8);
            l.FitContent = true;
        });
        return view.SceneObject.AddComponent<ScrollRect>(s => s.Content = content);
    }
}
