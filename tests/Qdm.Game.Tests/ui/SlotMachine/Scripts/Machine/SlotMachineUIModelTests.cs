/*
 * Checks the state a slot machine model starts with and how the two factories hand models out. The
 * model is built straight from a level and a list of reactive slot states, while the factories
 * take both wrapped in SlotMachineUIData. The player's factory keeps one model between calls,
 * whereas the opponent's makes a new one for each call.
 */
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Machine;

public sealed class SlotMachineUIModelTests
{
    /// <summary>
    /// State 0 is the locked one: three non-zero states among nine count as 3, whatever their
    /// values.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0, 0, 0, 0 }, 0)]
    [InlineData(new[] { 1, 2, 3, 0, 0, 0, 0, 0, 0 }, 3)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 2 }, 9)]
    public void A_new_model_shares_its_owners_slots_counts_those_not_locked_and_shows_each_slot_idle(int[] states, int notLocked)
    {
        var slots = states.Select(s => new ReactiveProperty<int>(s)).ToList();
        var model = new SlotMachineUIModel(3, slots);

        Assert.Equal(3, model.Level);
        Assert.Same(slots, model.Slots);
        Assert.Equal(notLocked, model.SlotAmount);
        Assert.Equal(9, model.SlotViewStates.Count);
        Assert.All(model.SlotViewStates, s =>
        {
            Assert.Equal(SlotViewState.Idle, s.SlotState.Value);
            Assert.Equal("", s.Text.Value);
            Assert.True(s.IsVisible.Value);
        });
        // The keys are sorted first because a dictionary promises no order.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], model.EntityEffectIndexesPool.Keys.Order());
        Assert.All(model.EntityEffectIndexesPool.Values, Assert.Empty);
        Assert.True(model.IsVisible.Value);
        Assert.True(model.IsInteractive.Value);
        Assert.Equal(0, model.SpinCoinsValue.Value);

        // Counted once: a slot opened later leaves the count as it was.
        slots[8].Value = 1;
        Assert.Equal(notLocked, model.SlotAmount);
    }

    [Fact]
    public void ThePlayerFactoryKeepsItsFirstModelAndMakesNewOnesOnRequest()
    {
        var factory = new UserSlotMachineUIModelFactory();
        var first = factory.GetSlotMachineUIModel(new SlotMachineUIData(1, MachineFixture.Slots(3)));

        // Level 4 and its seven slots are ignored, since a model already exists; the caller gets
        // level 1 with 3 slots back.
        var again = factory.GetSlotMachineUIModel(new SlotMachineUIData(4, MachineFixture.Slots(7)));
        var fresh = factory.GetNewSlotMachineUIModel(new SlotMachineUIData(2, MachineFixture.Slots(5)));

        Assert.Same(first, again);
        Assert.Equal((1, 3), (again.Level, again.SlotAmount));
        Assert.NotSame(first, fresh);
        Assert.Equal((2, 5), (fresh.Level, fresh.SlotAmount));
        // Asking for a new model in between did not replace the kept one.
        Assert.Same(first, factory.GetSlotMachineUIModel(new SlotMachineUIData(9, MachineFixture.Slots(1))));
    }

    [Fact]
    public void TheOpponentFactoryMakesAModelPerRaidAndNeverRemakesOne()
    {
        var factory = new EnemySlotMachineUIModelFactory();
        var data = new SlotMachineUIData(2, MachineFixture.Slots(6));

        // The same data object passed twice still gives two models, so it does not serve as a
        // cache key.
        Assert.NotSame(factory.GetSlotMachineUIModel(data), factory.GetSlotMachineUIModel(data));
        Assert.Throws<NotImplementedException>(() => factory.GetNewSlotMachineUIModel(data));
    }
}
