/*
 * Lays out the settings window and its sign-out question, and writes the values it is given into
 * their labels. Create builds everything once and returns the window hidden, with its controls in
 * public fields for other code to listen to. The Show methods only change what is displayed: they
 * neither read nor store a setting, so a caller that changes one must also call the matching
 * method. They rely on the fields Create fills.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Windows;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>
/// The settings window of the main menu: music and effects volume, fullscreen, the account, and quitting.
/// Signing out of the social network asks first in a confirmation box over the window.
/// </summary>
public sealed class SettingsWindow : Component
{
    public const string ObjectName = "SettingsWindow";
    /// <summary>
    /// One above HelpWindow.SortingOrder, so the settings lie over the guide.
    /// </summary>
    public const int SortingOrder = 62;
    public const float VolumeStep = 0.1f;

    public TextLabel? MusicText;
    public Button? MusicDown;
    public Button? MusicUp;
    public TextLabel? EffectsText;
    public Button? EffectsDown;
    public Button? EffectsUp;
    public Button? FullscreenButton;
    public TextLabel? FullscreenText;
    public TextLabel? AccountText;
    public Button? SignOutButton;
    public Button? QuitButton;
    public Button? CloseButton;
    public SceneObject? Confirm;
    public Button? ConfirmYes;
    public Button? ConfirmNo;

    public bool IsOpen => SceneObject.ActiveSelf;

    /// <summary>
    /// The question keeps its own active flag when the window is hidden around it, so IsOpen is
    /// tested as well. Before Confirm is set this is false.
    /// </summary>
    public bool IsConfirming => IsOpen && Confirm is { ActiveSelf: true };

    public static SettingsWindow Create(Scene scene)
    {
        var (root, box) = DesktopWindowLayout.Window(scene, ObjectName, SortingOrder, new Vector2(640, 600), "Settings");

        // The component is added first so that the controls built below can be stored in its
        // fields as they are made.
        var window = root.AddComponent<SettingsWindow>();
        (window.MusicText, window.MusicDown, window.MusicUp) = VolumeRow(box.Transform, "Music", 170);
        (window.EffectsText, window.EffectsDown, window.EffectsUp) = VolumeRow(box.Transform, "Effects", 90);
        window.FullscreenButton = WindowLayout.Button(box.Transform, "Fullscreen", "Fullscreen: off", new Vector2(0, 10), new Vector2(360, 60), "ButtonBlue");
        // The button's own caption is kept because ShowFullscreen rewrites it to tell the state.
        window.FullscreenText = window.FullscreenButton.SceneObject.GetComponentInChildren<TextLabel>();
        window.AccountText = WindowLayout.Text(box.Transform, "Account", "", new Vector2(0, -70), new Vector2(580, 60), 22);
        window.SignOutButton = WindowLayout.Button(box.Transform, "SignOut", "Sign out", new Vector2(0, -140), new Vector2(300, 60), "ButtonGray");
        window.QuitButton = WindowLayout.Button(box.Transform, "Quit", "Quit", new Vector2(-150, -230), new Vector2(240, 64), "ButtonGray");
        window.CloseButton = WindowLayout.Button(box.Transform, "Close", "Close", new Vector2(150, -230), new Vector2(240, 64), "ButtonGreen");

        // The cover hangs from the box, so hiding the window hides the question with it.
        var confirm = WindowLayout.Cover(box.Transform, "Confirm");
        var confirmBox = WindowLayout.Box(confirm.Transform, "ConfirmBox", Vector2.Zero, new Vector2(560, 300));
        WindowLayout.Text(confirmBox.Transform, "Question", "Sign out of the social network and go back to your guest profile?", new Vector2(0, 50), new Vector2(500, 120), 26);
        window.ConfirmYes = WindowLayout.Button(confirmBox.Transform, "Yes", "Sign out", new Vector2(-130, -80), new Vector2(220, 64), "ButtonBlue");
        window.ConfirmNo = WindowLayout.Button(confirmBox.Transform, "No", "Cancel", new Vector2(130, -80), new Vector2(220, 64), "ButtonGray");
        window.Confirm = confirm.SceneObject;
        // The question has to be switched off separately from the root, otherwise it would appear
        // as soon as the window is first opened.
        confirm.SceneObject.SetActive(false);
        root.SetActive(false);
        return window;
    }

    /// <summary>
    /// Expects volumes from 0 to 1, the range DesktopSettings returns; nothing is clamped here.
    /// </summary>
    public void ShowVolumes(float music, float effects)
    {
        MusicText!.Text = Percent(music);
        EffectsText!.Text = Percent(effects);
    }

    public void ShowFullscreen(bool on) => FullscreenText!.Text = on ? "Fullscreen: on" : "Fullscreen: off";

    /// <summary>Who plays: a social account can sign out, the guest has nothing to sign out of.</summary>
    public void ShowAccount(string name, bool social)
    {
        AccountText!.Text = social
            ? "Signed in with your friends as " + name + "."
            : "Playing as a guest: " + name + ".";
        // Hides the button altogether for a guest and brings it back for a social account, so the
        // call works in both directions.
        SignOutButton!.SceneObject.SetActive(social);
    }

    /// <summary>
    /// Rounds before the cast, which would otherwise cut the fraction off: 0.296 shows as 30%, not
    /// 29%. An exact half goes to the even number, so 0.125 shows as 12%.
    /// </summary>
    private static string Percent(float volume) =>
        ((int)MathF.Round(volume * 100)).ToString(CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Builds one row at height y and names its objects after the caption, so two rows in one
    /// parent need different captions. The value starts empty until ShowVolumes fills it. Down,
    /// value and up cover 5 to 75, 80 to 190 and 195 to 265 across, leaving gaps of 5.
    /// </summary>
    private static (TextLabel Value, Button Down, Button Up) VolumeRow(Transform parent, string caption, float y)
    {
        Widgets.Label(parent, caption + "Caption", caption, new Vector2(-170, y), new Vector2(200, 50), 28, TextAlignment.MiddleLeft);
        var down = WindowLayout.Button(parent, caption + "Down", "-", new Vector2(40, y), new Vector2(70, 60), "ButtonBlue");
        var value = Widgets.Label(parent, caption + "Value", "", new Vector2(135, y), new Vector2(110, 50), 28);
        var up = WindowLayout.Button(parent, caption + "Up", "+", new Vector2(230, y), new Vector2(70, 60), "ButtonBlue");
        return (value, down, up);
    }
}
