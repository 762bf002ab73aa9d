/*
 * Checks how a slot's sprite view turns its model's state, text, visibility and animation commands
 * into what is drawn. The constructor spawns the view from its template, binds it to the model and
 * steps the host once, so a test starts from a settled Idle view. Tests then write to the model,
 * step or advance the host, and read the view's objects, the renderer or the animator.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.Writers;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Slots;

public sealed class SlotSpriteViewTests
{
    private readonly MachineFixture machine = new();
    private readonly SlotUIModel model = new(SlotViewState.Idle, "");
    private readonly SlotSpriteView view;

    public SlotSpriteViewTests()
    {
        view = machine.Host.Spawn(SlotSpriteViewTemplate.Create());
        view.Initialize(model, MachineFixture.Animations);
        machine.Host.Step();
    }

    /// <summary>
    /// Filters on the hierarchy's active flag, so an overlay that is active itself but sits under
    /// an inactive parent is not counted.
    /// </summary>
    private IEnumerable<SlotViewState> Shown => view.views.Where(v => v.stateObject!.ActiveInHierarchy).Select(v => v.stateType);

    [Theory]
    [InlineData(SlotViewState.Damaged, "Damaged")]
    [InlineData(SlotViewState.Shield, "ShieldOverlay")]
    [InlineData(SlotViewState.Shielded, "ShieldOverlay")]
    [InlineData(SlotViewState.Bomb, SlotMachineArt.BombTarget)]
    [InlineData(SlotViewState.Attack, SlotMachineArt.AttackTarget)]
    [InlineData(SlotViewState.BombPlanted, "BombPlanted")]
    [InlineData(SlotViewState.Repairing, "Damaged")]
    [InlineData(SlotViewState.Blocked, "Locked")]
    public void EachStateShowsItsOwnOverlayAloneAndIdleShowsNone(SlotViewState state, string sprite)
    {
        // The sprite must be absent beforehand, or the later single match could come from
        // something else in the fixture's scene.
        Assert.Empty(Shown);
        Assert.Empty(machine.Host.Renderer.SpritesNamed(sprite));

        model.SlotState.Value = state;
        machine.Host.Step();
        // Shield and Shielded draw the same sprite, as do Damaged and Repairing, so the sprite
        // name alone cannot tell which overlay is on; the state type can.
        Assert.Equal([state], Shown);
        Assert.Single(machine.Host.Renderer.SpritesNamed(sprite));

        model.SlotState.Value = SlotViewState.Idle;
        machine.Host.Step();
        Assert.Empty(Shown);
        Assert.Empty(machine.Host.Renderer.SpritesNamed(sprite));
    }

    [Fact]
    public void TheTextGoesIntoEveryOverlayShownOrNotAndReadsOnTheDamagedLook()
    {
        model.Text.Value = "1500";
        model.SlotState.Value = SlotViewState.Damaged;
        machine.Host.Step();

        // Only the Damaged overlay is active here, so without includeInactive the search would
        // find no writer in the others.
        Assert.All(view.views, v => Assert.Equal("1500", v.stateObject!.GetComponentInChildren<RichTextWriterUI>(includeInactive: true)!.text!.Text));
        Assert.Single(machine.Host.Renderer.TextsContaining("1500"));

        model.SlotState.Value = SlotViewState.Attack;
        model.Text.Value = "";
        machine.Host.Step();
        Assert.Empty(machine.Host.Renderer.TextsContaining("1500"));
    }

    [Fact]
    public void AHiddenSlotShowsNothingAndShowsItsStateAgainWhenVisible()
    {
        model.SlotState.Value = SlotViewState.Shielded;
        model.IsVisible.Value = false;
        machine.Host.Step();
        Assert.Empty(machine.Host.Renderer.SpritesNamed("ShieldOverlay"));

        // SlotState is not written again, so the overlay has to come back from the state the model
        // still holds.
        model.IsVisible.Value = true;
        machine.Host.Step();
        Assert.Single(machine.Host.Renderer.SpritesNamed("ShieldOverlay"));
    }

    [Fact]
    public void TheShieldAnimationOfARaidPlaysOutAndReportsItsEnd()
    {
        var finished = new List<UIAnimation>();
        model.AnimationModel.OnAnimationFinish.Subscribe(finished.Add);
        model.SlotState.Value = SlotViewState.Shielded;

        model.AnimationModel.PlayAnimationByBoolAsCoroutine.Execute(UIAnimation.SetShieldAnimation);
        // The two advances bracket the end of the animation: not finished at 0.3 s, finished by
        // 0.7 s, and reported once.
        machine.Host.Advance(TimeSpan.FromSeconds(0.3));
        Assert.Empty(finished);
        machine.Host.Advance(TimeSpan.FromSeconds(0.4));

        Assert.Equal([UIAnimation.SetShieldAnimation], finished);
    }

    [Fact]
    public void TheDamageAnimationPulsesTheDamagedLookUntilItIsStopped()
    {
        model.SlotState.Value = SlotViewState.Damaged;
        var animator = view.GetComponent<Animator>()!;
        model.AnimationModel.PlayAnimationByBool.Execute(UIAnimation.DamageEnemySlotAnimation);
        machine.Host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.Equal(SlotSpriteViewTemplate.DamageAnimation, animator.GetCurrentAnimatorStateInfo(0).Name);

        // An animation played by bool runs on until this command; 0.1 s is then enough for the
        // animator to be back in Idle.
        model.AnimationModel.StopAnimation.Execute(UIAnimation.DamageEnemySlotAnimation);
        machine.Host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.Equal("Idle", animator.GetCurrentAnimatorStateInfo(0).Name);
    }
}
