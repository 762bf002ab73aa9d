/*
 * Runs the engine demo scene without a window and plays it as a user would: it clicks, types,
 * waits and loads the scene again. The host steps the scene and records what was drawn, and the
 * checks read that record, so input must be followed by drawn frames before its effect can be
 * seen.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.Demo;

public sealed class EngineDemoTests
{
    [Fact]
    public void DemoScene_ShowsItsPieces_AndAnswersThePlayer()
    {
        var host = new HeadlessHost();
        EngineDemo.Register(host.Scene);
        host.Scene.LoadScene(EngineDemo.SceneName);
        host.Advance(TimeSpan.FromMilliseconds(100));

        foreach (var symbol in EngineDemo.Symbols) Assert.NotEmpty(host.Renderer.SpritesNamed(symbol));
        Assert.NotEmpty(host.Renderer.SpritesNamed("Attack", target: "Reel strip"));
        Assert.NotEmpty(host.Renderer.SpritesNamed("Reel strip"));

        var spin = host.Scene.FindObjectsOfType<Button>().Single(b => b.Name == "Spin");
        host.Click(spin);
        host.Click(spin);
        // The label may be drawn as several runs of text, so they are joined before searching.
        Assert.Contains("Clicks: 2", host.Renderer.ScreenTexts.Aggregate((a, b) => a + b), StringComparison.Ordinal);

        var name = host.Scene.FindObjectOfType<TextInput>()!;
        host.Click(name);
        host.Type("Ann");
        host.PressKey(Key.Enter);
        Assert.Single(host.Renderer.TextsContaining("Ann"), t => t.Color.G > 0.9f);

        var panel = host.Scene.FindObjectsOfType<Sway>().Single().Transform;
        var before = panel.Position.X;
        host.Advance(TimeSpan.FromMilliseconds(500));
        Assert.NotEqual(before, panel.Position.X);

        // Loading the scene a second time must replace the first one; leftovers would show as a
        // second Sway.
        host.Scene.LoadScene(EngineDemo.SceneName);
        host.Step();
        Assert.Single(host.Scene.FindObjectsOfType<Sway>());
    }
}
