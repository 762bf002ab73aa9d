/*
 * Drives the debug console through a headless host by simulated key presses and clicks. The
 * constructor creates the console in the host's scene, adds two actions with the same name and
 * steps once, so each test starts with two registered actions and a hidden console. Results are
 * read from the list of run actions, the texts on screen and the captured log.
 */
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Tests.DebugConsole;

/// <summary>The debug console on the headless host: hidden at start, F1 opens it, its buttons run the actions.</summary>
public sealed class DebugConsoleOverlayTests
{
    private readonly HeadlessHost host = new();
    private readonly DebugConsoleOverlay console;
    private readonly List<string> ran = [];

    public DebugConsoleOverlayTests()
    {
        console = DebugConsoleOverlay.Create(host.Scene);
        console.AddAction("Reset User Data", () => ran.Add("reset"));
        // The repeated name is deliberate: a console that looked actions up by name would run the
        // wrong one or lose one.
        console.AddAction("Reset User Data", () => ran.Add("reset and quit"));
        host.Step();
    }

    [Fact]
    public void HiddenAtStart_F1OpensAndClosesIt()
    {
        Assert.False(console.IsVisible);
        Assert.DoesNotContain("Reset User Data", host.Renderer.ScreenTexts);

        host.PressKey(Key.F1);
        // The screen texts are compared after a step, so the frame reflects the key press.
        host.Step();
        Assert.True(console.IsVisible);
        Assert.Equal(2, host.Renderer.ScreenTexts.Count(t => t == "Reset User Data"));

        host.PressKey(Key.F1);
        host.Step();
        Assert.False(console.IsVisible);
        Assert.DoesNotContain("Reset User Data", host.Renderer.ScreenTexts);
    }

    [Fact]
    public void EachButtonRunsItsOwnAction_EvenWithTheSameName()
    {
        host.PressKey(Key.F1);

        // Clicked in reverse order, so the recorded sequence shows which button ran which action.
        host.Click(console.Buttons[1]);
        host.Click(console.Buttons[0]);

        Assert.Equal(["reset and quit", "reset"], ran);
        Assert.Equal(["Reset User Data", "Reset User Data"], console.Actions.Select(a => a.Name));
    }

    [Fact]
    public void AnActionAddedWhileOpen_GetsItsButton_AndTheCloseButtonHidesTheConsole()
    {
        console.Show();
        console.AddAction("Add 1000 coins", () => ran.Add("coins"));
        host.Step();

        // Index 2 is the new action, since the constructor's two come first.
        host.Click(console.Buttons[2]);
        Assert.Equal(["coins"], ran);

        host.Click(console.CloseButton!);
        Assert.False(console.IsVisible);
        Assert.Empty(console.Buttons);
    }

    [Fact]
    public void AFailingAction_IsLogged_AndTheOthersStillRun()
    {
        // Captures the log until the test ends, so the failure can be read as an entry.
        using var _ = EngineLog.Capture(out var log);
        console.AddAction("Broken", () => throw new InvalidOperationException("nope"));
        console.Show();

        host.Click(console.Buttons[2]);
        // Clicked after the failure, which shows that the exception neither escaped nor disabled
        // the console.
        host.Click(console.Buttons[0]);

        Assert.Equal(["reset"], ran);
        var entry = Assert.Single(log.Entries, e => e.Exception != null);
        Assert.Equal("Debug action \"Broken\" failed: nope", entry.Message);
    }

    [Fact]
    public void ItSurvivesASceneReload()
    {
        host.Scene.RegisterScene("Game", _ => { });
        host.Scene.LoadScene("Game");
        host.Step();

        // Loading another scene must leave the console alive and still listening for F1.
        Assert.True(console.IsAlive);
        host.PressKey(Key.F1);
        Assert.True(console.IsVisible);
    }
}
