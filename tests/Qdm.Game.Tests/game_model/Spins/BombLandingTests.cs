/*
 * Runs one scripted spin over a player with planted bombs and checks which slots are damaged,
 * which bombs are reported and which remain. Spin wires the gamble manager, the slot machine, the
 * reward controller and the user-data controller together, then carries the spin's result through
 * to the player's data. The order matters: a bomb is named while the engine spins, removed when
 * the result is published, and its slot is damaged only when the rewards are applied.
 */
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.UserData;
using R3;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameModel.Spins;

/// <summary>
/// Planted bombs landing as Death symbols, through the engine, the reward controller and the user-data
/// controller in the order a spin runs them: the engine announces each Death while it spins, the reels take
/// one bomb off the machine per Death as they show the bomber, and the rewards arrive when the reels stop.
/// </summary>
public sealed class BombLandingTests : IDisposable
{
    private readonly CompositeDisposable subscriptions = new();

    public void Dispose() => subscriptions.Dispose();

    /// <summary>
    /// Shorthand for a machine with seven active slots, which matches the seven symbols of the
    /// steps passed to it.
    /// </summary>
    private (IUserData Player, List<Bomb> Exploded, List<int> Announced) Spin(int[] step, params string[] bombers) =>
        Spin("111111100", step, bombers);

    private (IUserData Player, List<Bomb> Exploded, List<int> Announced) Spin(string slots, int[] step, params string[] bombers)
    {
        var player = ThemedPlayer(slots);
        var userData = new UserDataController(player);
        foreach (var bomber in bombers) userData.AddBomb(bomber);

        // The script holds the single step under test, so the symbols that land are those the test
        // lists.
        var manager = new FakeGambleManager(new GambleConfigContainer(Script("Deaths", step), Deck("Deck", 10, (Attack, 1f))), Lines(), player.ActiveSlotsCount, 1, new SeededRandomSource(1));
        // The engine keeps its own bomb count, so it is given the player's before the spin.
        manager.SetBombCount(player.PlantedBombs.Count);
        ISlotMachineController slotMachine = new SlotMachineController(manager);
        var rewards = new RewardController(Config(), player, Lines());
        var exploded = new List<Bomb>();
        var announced = new List<int>();
        manager.BombExploded.Subscribe(announced.Add).AddTo(subscriptions);
        // ExplodeBomb runs during the spin, while the bombs are still in the player's list, so it
        // can still find who planted each one.
        manager.BombExploded.Subscribe(userData.ExplodeBomb).AddTo(subscriptions);
        userData.BombExploded.Subscribe(exploded.Add).AddTo(subscriptions);
        // SpinResult hands a new subscriber its current value first. Skip(1) drops that one, so
        // bombs are removed only for the spin made below.
        slotMachine.SpinResult.Skip(1).Subscribe(result =>
        {
            // There is one removal per Death, even with more Deaths than bombs: three Deaths
            // against two bombs call it a third time on an empty list.
            foreach (var _ in result.EntityTypes!.Where(id => id == Death)) userData.RemoveBomb();
        }).AddTo(subscriptions);

        slotMachine.Spin.Execute(new SlotStatesConverter().Convert(player.SlotStates));
        // The result is read straight after Execute, so the spin has to be complete when that call
        // returns.
        rewards.GetRewards.Execute(slotMachine.SpinResult.Value);
        // Damage arrives with the rewards, after the bombs have left the list, so it cannot depend
        // on a bomb still being planted.
        userData.ApplyRewards(rewards.Rewards.CurrentValue!);
        return (player, exploded, announced);
    }

    private static SlotState[] States(IUserData player) => player.SlotStates.Select(s => (SlotState)s.Value).ToArray();

    [Fact]
    public void ABombThatLandsDamagesItsSlotAlthoughTheReelsTookItAwayFirst()
    {
        var (player, exploded, _) = Spin([Attack, Death, Attack, Attack, Attack, Attack, Attack], "bomber");

        Assert.Equal([new Bomb("bomber", 1)], exploded);
        Assert.Equal(SlotState.Damaged, States(player)[1]);
        Assert.Empty(player.PlantedBombs);
    }

    [Fact]
    public void EveryDeathDamagesItsSlotInSlotOrderAndTheKThNamesTheKThOldestBombWhileThereIsOne()
    {
        var (player, exploded, announced) = Spin([Death, Attack, Attack, Death, Attack, Death, Attack], "first", "second");

        Assert.Equal([0, 3, 5], announced);
        // Deaths land on slots 0, 3 and 5 with two bombs planted: the oldest is reported at 0, the
        // next at 3, and the Death at 5 reports nobody though it still damages its slot.
        Assert.Equal([new Bomb("first", 0), new Bomb("second", 3)], exploded);
        Assert.Equal([SlotState.Damaged, SlotState.Opened, SlotState.Opened, SlotState.Damaged, SlotState.Opened, SlotState.Damaged, SlotState.Opened], States(player)[..7]);
        Assert.Empty(player.PlantedBombs);
    }

    [Fact]
    public void AScriptedDeathOnAMachineWithNoPlantedBombDamagesItsSlotAndNamesNobody()
    {
        var (player, exploded, announced) = Spin([Attack, Attack, Death, Attack, Attack, Attack, Attack]);

        Assert.Equal([2], announced);
        Assert.Empty(exploded);
        Assert.Equal(SlotState.Damaged, States(player)[2]);
        Assert.Empty(player.PlantedBombs);
    }

    /// <summary>
    /// Each row gives the slot states before the spin, the symbols that land, and the leading
    /// states afterwards, where 1 is opened, 2 damaged and 3 shielded. In the first row five slots
    /// are active and two must remain, so only the first three Deaths do damage.
    /// </summary>
    public static TheoryData<string, int[], string> DeathsAtTheMinimum => new()
    {
        // One bomb, a line of five Deaths: three slots go, the last two stay.
        { "111110000", [Death, Death, Death, Death, Death], "22211" },
        // A machine at its minimum loses nothing to a Death; a shielded slot counts as active.
        { "110000000", [Attack, Death], "11" },
        { "130000000", [Death, Death], "13" },
    };

    [Theory]
    [MemberData(nameof(DeathsAtTheMinimum))]
    public void DeathsNeverDamageAMachineBelowItsMinimumOfActiveSlots(string slots, int[] step, string after)
    {
        var (player, _, _) = Spin(slots, step, "bomber");

        // Only as many slots as the expected text has digits are compared; the rest are left
        // unchecked.
        Assert.Equal(after, string.Concat(States(player)[..after.Length].Select(s => (int)s)));
        // Every row has to end exactly at the minimum, so a new row needs enough Deaths to bring
        // the machine down to it.
        Assert.Equal(player.MinActiveSlotsCount, player.ActiveSlotsCount);
    }
}
