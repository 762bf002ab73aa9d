using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.Windows;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>The desktop's windows in the look of the game's: a canvas over a dimmed screen, a box and its header.</summary>
internal static class DesktopWindowLayout
{
    /// <summary>The window's root, with its box of <paramref name="size"/> and the header along its top.</summary>
    public static (SceneObject Root, Image Box) Window(Scene scene, string name, int sortingOrder, Vector2 size, string header)
    {
        var root = scene.CreateUIObject(name);
        TemplateCanvas.Overlay(root, sortingOrder);
        var cover = WindowLayout.Cover(root.Transform, "Cover");
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, size);
        WindowLayout.Text(box.Transform, "Header", header, new Vector2(0, size.Y / 2 - 50), new Vector2(size.X - 80, 60), 38);
        return (root, box);
    }
}
