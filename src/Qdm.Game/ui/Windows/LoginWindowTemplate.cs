/*
 * Builds the first-start box with two ways to play and a privacy-policy button. LoginWindow merely
 * exposes the three buttons and adds no listeners, so the code that opens the window has to
 * subscribe to them and close it after a choice.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the login window: play as a guest or with the social network, and the privacy-policy link.</summary>
public static class LoginWindowTemplate
{
    public const string Name = "LoginScreen";

    public static Template<LoginWindow> Create() => Template<LoginWindow>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 80);
        var cover = WindowLayout.Cover(root.Transform, "Cover", Color.FromBytes(20, 24, 44));
        var box = WindowLayout.Box(cover.Transform, "Box", Vector2.Zero, new Vector2(600, 440));
        WindowLayout.Text(box.Transform, "Header", "Welcome!", new Vector2(0, 160), new Vector2(540, 60), 40);
        WindowLayout.Text(box.Transform, "Info", "Play with your friends to raid their machines, or start as a guest.", new Vector2(0, 90), new Vector2(540, 70), 22);
        var facebook = WindowLayout.Button(box.Transform, "Facebook", "Play with friends", new Vector2(0, 0), new Vector2(360, 70), "ButtonBlue");
        var anonym = WindowLayout.Button(box.Transform, "Anonym", "Play as guest", new Vector2(0, -90), new Vector2(360, 70), "ButtonGray");
        var policy = WindowLayout.Button(box.Transform, "PrivacyPolicy", "Privacy policy", new Vector2(0, -175), new Vector2(240, 44), "ButtonGray");
        // Here the root itself is switched off, not a background below it as in the information
        // and reward windows. LoginWindow has no method to show itself, so its user must activate
        // the root object.
        root.SetActive(false);
        return root.AddComponent<LoginWindow>(w =>
        {
            w.Anonym = anonym;
            w.Facebook = facebook;
            w.PrivacyPolicyButton = policy;
        });
    });
}
