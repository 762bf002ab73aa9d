/*
 * Raises the player's slot count and explodes bombs, then checks what the bound effects binder
 * does on a simulated clock. The constructor builds the fixture, makes every raise effect loop,
 * and binds the binder over the same player data, model factory and picture cache that the tests
 * read. Time moves just when a test calls Seconds, so each check falls a little before or after a
 * configured delay. Playing turns the particle systems into short names such as "slots 2", and the
 * bomb test drives the machine model's EndSpin command by hand instead of spinning.
 */
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// The effects binder over the shipped effects: a slot-count burst per machine level (0.4 s after the raise,
/// not stopped) and a skin-change burst from level 2 on (0.5 s after the raise, stopped 2.5 s later).
/// </summary>
public sealed class EffectsBinderTests : IDisposable
{
    private static readonly Texture2D Blank = new("blank", 1, 1);

    private readonly BinderFixture f;
    private readonly EffectsUIController effects;
    private readonly UserSlotMachineUIModelFactory factory = new();
    private readonly IDisposable binding;

    public EffectsBinderTests()
    {
        // Level 2 with five of nine slots filled: four more raises still fit within the level, and
        // the fifth takes the machine to level 3.
        f = new BinderFixture(p =>
        {
            p.slotMachineLevel = 2;
            p.slotStates = [1, 1, 1, 1, 1, 0, 0, 0, 0];
        });
        effects = f.Effects();
        // Looping, so that only a stop ends an effect.
        foreach (var entry in effects.RaiseSlotsAmountEffects.Concat(effects.RaiseSlotMachineSkinEffects))
        {
            // The system is stopped and cleared first, so nothing counts as playing before the
            // binder starts it.
            var system = entry.EffectInfo.Effect!.ps!;
            system.Stop(clear: true);
            system.Loop = true;
        }

        var slotViews = new SlotViewController(f.Player, new PvpActions(), HudFixture.Config, f.Host.Loop.Time);
        binding = new EffectsBinder(f.UserDataController, effects, f.Player, factory, f.Cache, slotViews, f.Host.Loop.Time).Bind();
    }

    public void Dispose()
    {
        binding.Dispose();
        f.Dispose();
    }

    /// <summary>
    /// Taken from the factory that the binder was given, so a picture set by the binder shows up
    /// here.
    /// </summary>
    private SlotMachineUIModel Machine => factory.GetSlotMachineUIModel(new SlotMachineUIData(0, []));

    private List<string> Playing() =>
        effects.RaiseSlotsAmountEffects.Where(e => e.EffectInfo.Effect!.ps!.IsPlaying).Select(e => "slots " + e.Level)
            .Concat(effects.RaiseSlotMachineSkinEffects.Where(e => e.EffectInfo.Effect!.ps!.IsPlaying).Select(e => "skin " + e.Level))
            .ToList();

    private void Seconds(double seconds) => f.Host.Advance(TimeSpan.FromSeconds(seconds));

    [Fact]
    public void ASlotAddedWithinTheLevel_PlaysTheSlotEffectOfThatLevel_AfterItsDelay_AndNeverStopsIt()
    {
        f.UserDataController.RaiseSlotsAmount();

        // 0.35 s is short of the 0.4 s delay; the next step brings the time to 0.45 s, just past
        // it.
        Seconds(0.35);
        Assert.Empty(Playing());
        Seconds(0.1);
        Assert.Equal(["slots 2"], Playing());
        Seconds(30);
        Assert.Equal(["slots 2"], Playing());
    }

    [Fact]
    public void ARaiseToTheNextLevel_PlaysThatLevelsSkinEffect_AndStopsItAfterItsStopDelay()
    {
        // Fills the last four slots directly, so the single raise below finds all nine full and
        // moves to level 3 without any earlier effect waiting.
        for (var i = 5; i < 9; i++) f.Player.SlotStates[i].Value = 1;

        f.UserDataController.RaiseSlotsAmount();
        Assert.Equal(3, f.Player.SlotMachineLevel.Value);

        // The checks fall at 0.45, 0.55, 2.95 and 3.05 s: either side of the start at 0.5 s and of
        // the stop at 0.5 + 2.5 = 3 s.
        Seconds(0.45);
        Assert.Empty(Playing());
        Seconds(0.1);
        Assert.Equal(["skin 3"], Playing());
        Seconds(2.4);
        Assert.Equal(["skin 3"], Playing());
        Seconds(0.1);
        Assert.Empty(Playing());
    }

    [Fact]
    public void EachRaise_PlaysItsOwnEffect_WithItsOwnDelays()
    {
        f.UserDataController.RaiseSlotsAmount();
        Seconds(0.2);
        for (var i = 0; i < 4; i++) f.UserDataController.RaiseSlotsAmount();
        // The last raise took the machine to level 3.
        Assert.Equal(3, f.Player.SlotMachineLevel.Value);
        // Now at 0.45 s: the first raise's effect began at 0.4 s. The level raise came at 0.2 s,
        // so its skin effect is due at 0.7 s and shows in the check at 0.75 s.
        Seconds(0.25);

        Assert.Equal(["slots 2"], Playing());
        Seconds(0.3);
        Assert.Equal(["slots 2", "skin 3"], Playing());
    }

    [Fact]
    public void AnExplodedBomb_PutsItsBombersPicture_OnTheSlotItHit_AtTheEndOfTheSpin()
    {
        var picture = new Sprite("bomber's face", Blank);
        f.Cache.PlayersAvatars.TryAdd("bomber", picture);
        f.UserDataController.AddBomb("bomber");
        f.UserDataController.AddBomb("stranger");

        // Explosions wait in order for an end of spin: slot 3 belongs to "bomber" and slot 1 to
        // "stranger", and each EndSpin takes one of them.
        f.UserDataController.ExplodeBomb(3);
        f.UserDataController.ExplodeBomb(1);
        Assert.Null(Machine.SlotViewStates[3].AvatarSprite.Value);

        Machine.EndSpin.Execute();
        Assert.Same(picture, Machine.SlotViewStates[3].AvatarSprite.Value);

        // The second bomb pairs with the next end of spin; its bomber has no picture, so the slot keeps its own.
        var own = new Sprite("own", Blank);
        Machine.SlotViewStates[1].AvatarSprite.Value = own;
        Machine.EndSpin.Execute();
        Assert.Same(own, Machine.SlotViewStates[1].AvatarSprite.Value);
    }
}
