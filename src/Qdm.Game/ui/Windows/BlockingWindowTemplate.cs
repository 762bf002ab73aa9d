/*
 * Builds a cover over the whole canvas with a centred message box, and leaves the window hidden
 * until its scene object is activated. The box has a header and an explanation but no button, so
 * the player cannot close it from here.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the no-internet window that blocks the game while the connection is lost.</summary>
public static class BlockingWindowTemplate
{
    public const string Name = "BlockingWindow";

    public static Template<BlockingWindow> Create() => Template<BlockingWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 90);
        var cover = WindowLayout.Cover(root.Transform, "Cover");
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, new Vector2(560, 260));
        WindowLayout.Text(box.Transform, "Header", "No internet connection", new Vector2(0, 50), new Vector2(500, 60), 34);
        WindowLayout.Text(box.Transform, "Info", "The game goes on as soon as you are back online.", new Vector2(0, -40), new Vector2(500, 80), 22);
        // Switched off while being built, so that creating the window ahead of time shows nothing.
        root.SetActive(false);
        return root.AddComponent<BlockingWindow>();
    });
}
