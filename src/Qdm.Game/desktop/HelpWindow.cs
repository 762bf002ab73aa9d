/*
 * Builds the guide window once, hidden, and then shows or hides it by switching its root object
 * active or inactive. Create lays out the box, text and button and wires the button itself, so the
 * window needs no further set-up before it is opened.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Windows;

namespace Quorvane.QDM.Modules.Desktop;

/// <summary>A short guide from the main menu: what the symbols, the bars, the crowns, Death and a raid do.</summary>
public sealed class HelpWindow : Component
{
    public const string ObjectName = "HelpWindow";
    /// <summary>
    /// One below SettingsWindow.SortingOrder, which puts the settings above the guide if both are
    /// up.
    /// </summary>
    public const int SortingOrder = 61;

    public const string Text =
        "Spin the machine: every symbol that lands fills its bar at the bottom, and a line of one symbol is a " +
        "combo that pays more.\n" +
        "Animal, Fruits, Everything and Roulette: each landing pays gold; upgrade them in their bars to pay more.\n" +
        "Attack and Bomb: a full bar sends you on a raid to another player's machine, to damage one of his slots " +
        "or to plant a bomb on it.\n" +
        "Shield: a full bar lets you shield one of your slots against the next attack.\n" +
        "Death: a bomb another player planted on you lands and damages a slot; repair it with gold.\n" +
        "Crowns: your open slots and machine levels; more crowns open more abilities.\n" +
        "Keys: Space or Enter spins (hold for autospin), Escape closes a window or opens the menu, F11 fullscreen.";

    public Button? CloseButton;

    public bool IsOpen => SceneObject.ActiveSelf;

    public static HelpWindow Create(Scene scene)
    {
        var (root, box) = DesktopWindowLayout.Window(scene, ObjectName, SortingOrder, new Vector2(900, 640), "How to play");
        // The body spans 230 down to -210, between the header's lower edge at 240 and the button's
        // upper edge at -228. Longer text has to fit this 820 by 440 area or the layout must move.
        var body = WindowLayout.Text(box.Transform, "Body", Text, new Vector2(0, 10), new Vector2(820, 440), 21);
        body.Alignment = Qdm.Platform.Engine.Drawing.TextAlignment.MiddleLeft;
        var window = root.AddComponent<HelpWindow>();
        window.CloseButton = WindowLayout.Button(box.Transform, "Close", "Close", new Vector2(0, -260), new Vector2(240, 64));
        // Closing only deactivates the root, so the same window can be opened again.
        window.CloseButton.OnClick.AddListener(() => root.SetActive(false));
        root.SetActive(false);
        return window;
    }
}
