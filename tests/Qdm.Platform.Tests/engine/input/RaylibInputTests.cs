using System.Diagnostics;
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Tests.Engine.Drawing;
using Raylib_cs;

namespace Qdm.Platform.Tests.Engine.Input;

/// <summary>The window's real input: X events sent to a raylib window, read by <see cref="RaylibInput"/>.</summary>
[Collection(RenderTestGroup.Name)]
public sealed class RaylibInputTests
{
    [SkippableFact]
    public void PressAndReleaseInOneFrame_ReachTheScene_ButtonClicksAndKeyGoesDownAndUp()
    {
        var missing = WindowSupport.Missing() ?? (HasXdotool() ? null : "xdotool is not installed");
        Skip.If(missing != null, "Input test skipped: " + missing);

        var title = "input test " + Guid.NewGuid().ToString("N")[..8];
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, title);
        // Earlier render tests ask for hidden windows; pointer events need a mapped one.
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        try
        {
            var host = new HeadlessHost();
            var input = new RaylibInput(host.Scene);
            var canvas = Widgets.Canvas(host.Scene, "Canvas");
            canvas.GetComponent<CanvasScaler>()!.Mode = ScaleMode.ConstantPixelSize;
            var button = Widgets.Button(canvas.Transform, "Button", "B", Vector2.Zero, new Vector2(320, 240));
            var clicks = 0;
            button.OnClick.AddListener(() => clicks++);
            Frame(host);

            // One xdotool run: press and release (and the key's down and up) reach the window back to back,
            // before the next frame polls, as a quick click or touchpad tap does. The tests share one display,
            // and a game that another test starts opens its window over this one and takes the focus: so the
            // window is raised and focused in the same run, just before the events.
            Xdotool($"search --sync --onlyvisible --name \"{title}\" windowraise %1 windowfocus --sync %1 mousemove --window %1 100 120 mousedown 1 mouseup 1 keydown space keyup space");

            var seen = new List<InputEvent>();
            for (var i = 0; i < 300 && !seen.OfType<KeyReleased>().Any(); i++)
            {
                Frame(host);
                seen.AddRange(host.Scene.Input.FrameEvents.Where(e => e is not (PointerMoved or TextTyped)));
            }

            Assert.True(input.SeesEveryEdge);
            Assert.Equal(
                [typeof(PointerPressed), typeof(PointerReleased), typeof(KeyPressed), typeof(KeyReleased)],
                seen.Select(e => e.GetType()));
            Assert.Equal(new Vector2(100, 240 - 120), ((PointerPressed)seen[0]).Position);
            Assert.Equal(Key.Space, ((KeyPressed)seen[2]).Key);
            Assert.Equal(1, clicks);
            Assert.False(host.Scene.Input.IsKeyDown(Key.Space));
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void Frame(HeadlessHost host)
    {
        Raylib.BeginDrawing();
        host.Step();
        Raylib.EndDrawing();
    }

    private static bool HasXdotool() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xdotool")));

    private static void Xdotool(string arguments)
    {
        using var process = Process.Start(new ProcessStartInfo("xdotool", arguments) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, "xdotool failed: " + error);
    }
}
