/*
 * Lays out a full cover with a box holding a header, an empty message line and two buttons, then
 * hands the parts that change or get clicked to a SignInErrorWindow. It wires no clicks:
 * WindowController.ShowSignInError sets the message and adds the listeners each time the window is
 * shown.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the window of a failed sign-in, over the loader and the login window.</summary>
public static class SignInErrorWindowTemplate
{
    public const string Name = "SignInErrorWindow";

    public static Template<SignInErrorWindow> Create() => Template<SignInErrorWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 85);
        var cover = WindowLayout.Cover(root.Transform, "Cover", Color.FromBytes(20, 24, 44));
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, new Vector2(600, 400));
        WindowLayout.Text(box.Transform, "Header", "Sign-in failed", new Vector2(0, 135), new Vector2(540, 60), 38);
        var info = WindowLayout.Text(box.Transform, "Info", "", new Vector2(0, 45), new Vector2(540, 110), 22);
        var retry = WindowLayout.Button(box.Transform, "Retry", "Try again", new Vector2(0, -60), new Vector2(360, 70), "ButtonBlue");
        var back = WindowLayout.Button(box.Transform, "Back", "Back", new Vector2(0, -145), new Vector2(360, 70), "ButtonGray");
        // Starts inactive, so the window stays out of sight until ShowSignInError has set its text
        // and turned it on.
        root.SetActive(false);
        return root.AddComponent<SignInErrorWindow>(w =>
        {
            w.Info = info;
            w.Retry = retry;
            w.Back = back;
        });
    });
}
