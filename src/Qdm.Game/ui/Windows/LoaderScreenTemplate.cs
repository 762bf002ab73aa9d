/*
 * Builds a static loading screen with a coin picture and a text on a dark cover. No component of
 * the game is attached, hence the plain Template, and nothing is switched off, so hiding or
 * removing the screen is up to its user.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the loader screen that covers the game until the player's data is loaded.</summary>
public static class LoaderScreenTemplate
{
    public const string Name = "LoaderScreen";

    public static Template Create() => Template.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 70);
        var cover = WindowLayout.Cover(root.Transform, "Cover", Color.FromBytes(20, 24, 44));
        WindowLayout.Picture(cover.Transform, "Coin", "Coin", new Vector2(0, 60), new Vector2(120, 120));
        WindowLayout.Text(cover.Transform, "Loading", "Loading...", new Vector2(0, -60), new Vector2(600, 60), 36);
    });
}
