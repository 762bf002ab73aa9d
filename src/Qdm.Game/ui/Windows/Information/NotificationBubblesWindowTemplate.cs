using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the bubbles window: one bubble above each ability widget of the bottom panel.</summary>
public static class NotificationBubblesWindowTemplate
{
    public const string Name = "NotificationBubblesWindow";

    // Ability ids (the symbols' ids) in the order the bottom panel lays out its widgets.
    private static readonly int[] AbilityIds = [1, 3, 2, 4, 5, 6, 7];

    public static Template<NotificationBubblesWindow> Create() => Template<NotificationBubblesWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 52);
        var bubbles = new List<NotificationBubble>();
        for (var i = 0; i < AbilityIds.Length; i++)
        {
            var x = (i - (AbilityIds.Length - 1) / 2f) * 170f;
            var box = WindowLayout.Box(root.Transform, "Bubble" + AbilityIds[i], new Vector2(Math.Clamp(x, -460f, 460f), -150), new Vector2(340, 130), "PanelLight");
            box.RaycastTarget = false;
            var text = WindowLayout.Text(box.Transform, "Text", "", Vector2.Zero, new Vector2(310, 110), 20, WindowLayout.Ink);
            box.SceneObject.SetActive(false);
            var id = AbilityIds[i];
            bubbles.Add(box.SceneObject.AddComponent<NotificationBubble>(b =>
            {
                b.id = id;
                b.bubbleText = text;
            }));
        }
        return root.AddComponent<NotificationBubblesWindow>(w => w.progressBubbles = bubbles);
    });
}
