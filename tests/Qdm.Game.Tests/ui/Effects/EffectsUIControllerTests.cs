/*
 * Builds an EffectsUIController from the shipped configuration in a headless scene and checks the
 * objects it makes: the effects canvas, the level effects, flying symbols, upgrade panels and
 * moves along the configured curves. The constructor sets up a main camera first and the
 * controller after it. The tests then take objects from the controller or its factories, tick the
 * host and read the outcome from particle counts, drawn sprites or positions. Nothing is drawn or
 * emitted until the host has been ticked.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Effects;
using R3;

namespace Qdm.Game.Tests.UI.Effects;

public sealed class EffectsUIControllerTests
{
    /// <summary>
    /// Loaded once and shared by the tests of this class, which must therefore leave it unchanged.
    /// The first test also relies on the controller handing out these same curve instances.
    /// </summary>
    private static readonly EffectsConfig Shipped = new EffectsConfigAssets().LoadEffectsConfig();

    private readonly HeadlessHost host = new();
    private readonly Camera main;
    private readonly EffectsUIController controller;

    public EffectsUIControllerTests()
    {
        // The tagged camera has to be in the scene before the controller is made, because the
        // controller receives only the configuration and the scene, and its canvas is expected to
        // use this camera.
        var camera = host.Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        main = camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        controller = new EffectsUIController(Shipped, host.Scene);
    }

    [Fact]
    public void TheControllerMakesTheCanvasOnTheMainCameraTheEffectsCameraAndEveryLevelEffectInOrder()
    {
        Assert.Same(main, controller.EffectsCanvas.GetComponent<Canvas>()!.WorldCamera);
        Assert.True(controller.Effects3dCamera.IsAlive);
        Assert.Equal(Enumerable.Range(1, 10), controller.RaiseSlotsAmountEffects.Select(e => e.Level));
        // The second argument of Range is a count, so this means levels 2 to 10: unlike the slot
        // amounts, the skins have no effect for level 1.
        Assert.Equal(Enumerable.Range(2, 9), controller.RaiseSlotMachineSkinEffects.Select(e => e.Level));
        var skin = controller.RaiseSlotMachineSkinEffects[0].EffectInfo;
        Assert.Equal((0.5f, 2.5f), (skin.StartDelay, skin.StopDelay));
        // Every entry has its own effect, idle until a binder plays it.
        var effects = controller.RaiseSlotsAmountEffects.Concat(controller.RaiseSlotMachineSkinEffects).Select(e => e.EffectInfo.Effect!).ToList();
        // An instance shared by two levels would make the distinct count smaller, and playing one
        // level would then play the other.
        Assert.Equal(effects.Count, effects.Distinct().Count());
        Assert.All(effects, e => Assert.False(e.ps!.IsPlaying));
        Assert.Same(Shipped.moveCurves, controller.MoveCurves);
        Assert.Same(Shipped.entityEffectCurves, controller.EntityEffectCurves);
    }

    [Fact]
    public void ALevelEffectBurstsWhenPlayedAndStopsWhenStopped()
    {
        var effect = controller.RaiseSlotsAmountEffects[0].EffectInfo.Effect!;

        effect.Play();
        // Particles appear only as time passes, so the burst is given 50 ms before it is counted.
        host.Advance(TimeSpan.FromMilliseconds(50));
        Assert.True(effect.ps!.ParticleCount > 0);

        effect.Stop();
        Assert.False(effect.ps.IsPlaying);
    }

    [Fact]
    public void AFlyingSymbolShowsItsSpriteThenHidesAndBurstsWhereItLandsAndTheBurstGoesAway()
    {
        var symbol = controller.EntityEffectObjectFactory.Get(ArtLibrary.Default.Get("Animal"));
        host.Step();
        // One flying symbol draws its picture as two sprites, and hiding it has to remove both.
        Assert.Equal(2, host.Renderer.SpritesNamed("Animal").Count());

        symbol.Hide(true);
        symbol.FinishParticles();
        host.Advance(TimeSpan.FromMilliseconds(50));
        Assert.Empty(host.Renderer.SpritesNamed("Animal"));
        // The burst is kept in a variable so that its removal can be checked later. It disappears
        // within the next second, while the symbol itself stays alive and is not cleaned up with
        // it.
        var burst = symbol.finishParticles!;
        Assert.True(burst.SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0);

        host.Advance(TimeSpan.FromMilliseconds(1000));
        Assert.False(burst.IsAlive);
        Assert.True(symbol.IsAlive);
    }

    [Fact]
    public void AnUpgradePanelShowsTheOldPictureFirstAndTheNewOneWhenTurned()
    {
        // The first picture passed is the one shown at the start, the second the one shown after
        // ShowSprites(true). A frame is needed after each change before the renderer's sprites
        // reflect it.
        var panel = controller.ProgressablePanelFactory.Get(6, ArtLibrary.Default.Get("Animal"), ArtLibrary.Default.Get("Fruits"));
        host.Step();
        Assert.Single(host.Renderer.SpritesNamed("Animal"));
        Assert.Empty(host.Renderer.SpritesNamed("Fruits"));
        Assert.Null(panel.Transform.Parent);

        panel.ShowSprites(true);
        host.Step();
        Assert.Empty(host.Renderer.SpritesNamed("Animal"));
        Assert.Single(host.Renderer.SpritesNamed("Fruits"));
    }

    [Fact]
    public void AnAbilityWithoutAnUpgradePanelIsRefused()
    {
        // The factory throws instead of returning an empty panel, and the message names the
        // ability so that the missing configuration entry can be found.
        var error = Assert.Throws<InvalidOperationException>(() =>
            controller.ProgressablePanelFactory.Get(9, ArtLibrary.Default.Get("Death"), ArtLibrary.Default.Get("Death")));

        Assert.Contains("ability 9", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void ASymbolFliesFromAReelCellToAWidgetAlongEachShippedCurve()
    {
        var from = new Vector3(-1.5f, -0.95f, 0);
        var to = new Vector3(-5.9f, -3.95f, 0);
        foreach (var curves in controller.EntityEffectCurves)
        {
            var symbol = controller.EntityEffectObjectFactory.Get(ArtLibrary.Default.Get("Attack"));
            var data = new MoveObjectData(symbol.SceneObject, from, to, curves, 100);
            var landed = false;
            // Subscribed before the move starts, so that the landing cannot be missed.
            data.OnEndMove.Subscribe(_ => landed = true);

            controller.AnimateObject(data);
            // The object is put at its start by the call itself, before any frame has run.
            Assert.Equal(from, symbol.Transform.Position);
            // The flights are quick enough to land well within the second a turn waits for them.
            Assert.True(host.RunUntil(() => landed, maxTicks: 60));
            // A move ends when it is near its target and does not snap onto it, so the landing is
            // compared with a tolerance of half a unit.
            Assert.True(Vector3.Distance(to, symbol.Transform.Position) < 0.5f);
        }
    }
}
