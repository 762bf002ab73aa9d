using Qdm.Game.Tests.UI;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>
/// Plays the composed game on a testbed as a player does: presses at widgets found on screen by their text
/// or name, and game time that passes frame by frame. Between frames it lets the store, the files and the
/// opponent searches hand their completions to the main thread. Every wait is bounded in game time; a screen
/// that goes nowhere fails with a picture of its frame.
/// </summary>
internal sealed class ScreenPlayer(GameTestbed bed)
{
    /// <summary>How long a screen with nothing to press may take to change by itself.</summary>
    public static readonly TimeSpan DeadEndBound = TimeSpan.FromSeconds(10);

    public GameManager? Game { get; set; }

    private Platform.Engine.HeadlessHost Host => bed.Host;

    /// <summary>
    /// Starts the game scene on the device and plays as a guest from the welcome window to the machine, giving
    /// the name window, when a new player is offered it, <paramref name="name"/>.
    /// </summary>
    public GameManager SignInAsGuest(string name = "Tester")
    {
        Game = bed.Reload();
        Until(() => CanPress("Play as guest"), "the welcome window");
        AssertNotDeadEnd("the welcome window");
        Press("Play as guest");
        Until(() => CanPress("SPIN") || Shows(NameQuestion), "the machine after the guest sign-in");
        if (Shows(NameQuestion)) AnswerName(name);
        Until(() => CanPress("SPIN"), "the machine after the guest sign-in");
        AssertNotDeadEnd("the guest sign-in");
        return Game;
    }

    /// <summary>The name window a new player is offered: the player types his name and presses OK.</summary>
    public void AnswerName(string name)
    {
        AssertNotDeadEnd("the name window");
        Press("Your name");
        Host.Type(name);
        // Enter ends the entry, as on a keyboard; OK takes the name.
        Host.PressKey(Platform.Engine.Input.Key.Enter);
        Drain();
        if (CanPress("OK")) Press("OK");
        Until(() => !Shows(NameQuestion), "the name window closing on its OK");
    }

    public const string NameQuestion = "What is your name?";

    public bool CanPress(string textOrName) => ScreenPresses.Find(Host, textOrName) != null;

    public IEnumerable<string> Texts => Host.Renderer.ScreenTexts;

    public List<Selectable> Pressable => ScreenPresses.Pressable(Host);

    public bool Shows(string text) => Host.Renderer.TextsContaining(text).Any();

    public void Press(string textOrName)
    {
        ScreenPresses.Press(Host, textOrName);
        Drain();
    }

    public void Press(Selectable widget)
    {
        ScreenPresses.Press(Host, widget);
        Drain();
    }

    public void Hold(string textOrName, TimeSpan span)
    {
        var widget = ScreenPresses.Find(Host, textOrName) ?? throw Fail("no press reaches \"" + textOrName + "\"");
        var point = Host.ScreenPointOf(widget);
        Host.PointerDown(point);
        Play(span);
        Host.PointerUp(point);
        Drain();
    }

    /// <summary>Lets game time pass, frame by frame.</summary>
    public void Play(TimeSpan span)
    {
        var end = Host.Clock.GetUtcNow() + span;
        while (Host.Clock.GetUtcNow() < end) Frame();
    }

    public void Play(double seconds) => Play(TimeSpan.FromSeconds(seconds));

    /// <summary>Frame by frame until the condition holds; fails with the frame after <paramref name="seconds"/> of game time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 30)
    {
        try
        {
            Host.RunUntil(() => Holds(condition), what, TimeSpan.FromSeconds(seconds));
        }
        catch (TimeoutException)
        {
            throw Fail("never happened: " + what);
        }
    }

    /// <summary>
    /// The screen goes somewhere: something on it takes a press now, or it changes by itself (a timer, an
    /// animation, a search) into one that does within a bounded time.
    /// </summary>
    public void AssertNotDeadEnd(string step)
    {
        var end = Host.Clock.GetUtcNow() + DeadEndBound;
        Drain();
        while (ScreenPresses.Pressable(Host).Count == 0)
        {
            if (Host.Clock.GetUtcNow() >= end) throw Fail("dead end after " + step + ": nothing on screen takes a press, and nothing changes that");
            Frame();
        }
    }

    /// <summary>The pressable button of a widget of the bottom panel (named by what it shows), or null.</summary>
    public Selectable? WidgetButton(string widget) =>
        ScreenPresses.Pressable(Host).FirstOrDefault(button => Under(button.SceneObject, widget) && Under(button.SceneObject, "BottomPanel"));

    /// <summary>A player entry of the friends or revenge list.</summary>
    public static bool IsListEntry(Selectable widget) => widget.GetComponentInParent<Quorvane.QDM.Modules.UI.SlotMachine.Scripts.PlayerItemView>() != null;

    public static bool Under(Platform.Engine.SceneObject item, string name)
    {
        for (var t = item.Transform; t != null; t = t.Parent)
            if (t.SceneObject.Name == name) return true;
        return false;
    }

    public Exception Fail(string what) =>
        new Xunit.Sdk.XunitException(what + "; on screen: [" + string.Join(" | ", Texts) + "]; pressable: ["
            + string.Join(", ", ScreenPresses.Pressable(Host).Select(ScreenPresses.Caption)) + "]; frame "
            + ScreenPresses.SaveFrame(Host, "play-" + what[..Math.Min(what.Length, 40)]));

    private void Frame()
    {
        Host.Advance(Host.FrameInterval);
        Drain();
    }

    private static bool Holds(Func<bool> condition)
    {
        try
        {
            return condition();
        }
        catch (InvalidOperationException)
        {
            // Asked of something not made yet.
            return false;
        }
    }

    /// <summary>Runs what the store and the worker have handed back, an opponent search to its end among it.</summary>
    private void Drain()
    {
        try
        {
            Host.RunUntil(() => !Host.HasPendingWork && Game?.NetworkBlocker is not { Value: true, IsOffline: false }, "the posted work and any opponent search to end");
        }
        catch (TimeoutException)
        {
            throw Fail("the opponent search never came back to the main thread");
        }
    }
}
