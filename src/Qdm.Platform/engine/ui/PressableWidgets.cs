using System.Numerics;

namespace Qdm.Platform.Engine.UI;

/// <summary>What a player can press on the screen as it is laid out now, as the headless tests and the bench's player see it.</summary>
public static class PressableWidgets
{
    /// <summary>The widgets a press would reach now: shown, enabled, on screen and on top at their centre.</summary>
    public static List<Selectable> Find(Scene scene)
    {
        var screen = scene.ScreenSize;
        var found = new List<Selectable>();
        foreach (var widget in scene.FindObjectsOfType<Selectable>())
        {
            if (!widget.IsActiveAndEnabled || !widget.IsInteractable()) continue;
            if (widget.Transform is not RectTransform rect || scene.Events.ScreenQuadOf(rect) is not { } quad) continue;
            var point = quad.Center;
            if (point.X < 0 || point.Y < 0 || point.X > screen.X || point.Y > screen.Y) continue;
            if (TakesPressAt(scene, widget, point)) found.Add(widget);
        }

        return found;
    }

    /// <summary>What a widget is called on screen: the texts under it, else its object's name.</summary>
    public static string Caption(Selectable widget)
    {
        var texts = widget.SceneObject.GetComponentsInChildren<TextLabel>()
            .Where(label => label.IsActiveAndEnabled)
            .Select(label => label.PlainText.Trim())
            .Where(text => text.Length > 0)
            .ToList();
        return texts.Count > 0 ? string.Join(" ", texts) : widget.SceneObject.Name;
    }

    /// <summary>Whether a press at <paramref name="point"/> lands on the widget, not on something drawn over it.</summary>
    public static bool TakesPressAt(Scene scene, Selectable widget, Vector2 point) =>
        scene.Events.Raycast(point)?.SceneObject.GetComponentInParent<Selectable>() == widget;
}
