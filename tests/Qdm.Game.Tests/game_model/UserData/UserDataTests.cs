/*
 * Checks what a player's data holds right after it is built, either from a configuration or from a
 * stored record, and how the active slot and crown counts follow from it. The two ways differ in
 * what they keep, share or fill in, and each has its own test. The objects are built directly and
 * no controller takes part.
 */
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using PlayerData = Quorvane.QDM.Modules.UserData.UserData;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class UserDataTests
{
    /// <summary>
    /// The one ability is configured as finished on purpose, so that a test can see the flag being
    /// dropped.
    /// </summary>
    private static UserDataConfig Config(params SlotState[] slots) => new()
    {
        softCash = 100,
        hardCash = 5,
        slotMachineLevel = 1,
        maxSlotCount = 9,
        minActiveSlotsCount = 3,
        defaultName = "Player",
        slotStates = slots.Select(s => (int)s).ToList(),
        progressAbilities = [new ProgressAbility(1, 4, 10, 2, progressFinished: true)],
        spinData = new SpinData { spinCount = new(10), spinCountMax = new(20) },
    };

    /// <summary>
    /// Opened and shielded slots are active, the damaged one is not. Going from level 1 to 3 adds
    /// 21 - 3 = 18 crowns, twice the nine slots, while the active count stays at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3)]
    [InlineData(3, 2, 21)]
    public void CountsActiveSlotsAndCrownsByLevel(int level, int active, int crowns)
    {
        var slots = new[] { SlotState.Opened, SlotState.Shielded, SlotState.Damaged }
            .Concat(Enumerable.Repeat(SlotState.Locked, 6)).ToArray();
        var data = new PlayerData(Config(slots));
        data.SlotMachineLevel.Value = level;

        Assert.Equal(active, data.ActiveSlotsCount);
        Assert.Equal(crowns, data.CrownsCount);
    }

    /// <summary>
    /// Abilities are new objects with the same numbers but an unfinished flag, so progress in one
    /// player cannot leak into the configuration.
    /// </summary>
    [Fact]
    public void BuiltFromAConfigurationCopiesAbilitiesUnfinishedAndSharesTheSpinRecord()
    {
        var config = Config(SlotState.Opened, SlotState.Opened);
        var first = new PlayerData(config);
        var second = new PlayerData(config);

        Assert.Equal("", first.Id);
        Assert.Equal("", first.FacebookId.Value);
        Assert.Equal("", first.LastSessionTime.Value);
        Assert.Equal("Player", first.UserName.Value);
        Assert.Equal(3, first.MinActiveSlotsCount);
        var ability = Assert.Single(first.ProgressAbilities);
        Assert.Equal((1, 4, 10, 2, false), (ability.Id, ability.CurrentProgress.Value, ability.TargetProgress.Value, ability.CurrentLevel.Value, ability.ProgressFinished.Value));
        Assert.NotSame(config.progressAbilities[0], ability);

        // The spin record is the configuration's own object, so a count written through one player
        // is seen by the other.
        first.SpinData.SpinCount.Value = 9;
        Assert.Equal(9, second.SpinData.SpinCount.Value);
    }

    /// <summary>
    /// A stored record keeps its finished flag, unlike a configuration. Neither slot limit is set
    /// in the record, yet they come out as 9 and 2, and the three stored slots are filled up to
    /// nine with 0, locked. Bombs keep their order and their duplicates.
    /// </summary>
    [Fact]
    public void BuiltFromAStoredRecordKeepsItsValuesAndPadsAShortSlotList()
    {
        var record = new SerializedUserData
        {
            UserName = "Ann",
            SoftCash = 7,
            SlotMachineLevel = 2,
            SpinData = new SerializerdSpinData { SpinCount = 3, SpinCountMax = 10, LastRegenTime = "x" },
            ProgressAbilities = [new SerializedProgressAbility { Id = 3, CurrentProgress = 5, TargetProgress = 5, CurrentLevel = 1, ProgressFinished = true }],
            SlotStates = [1, 3, 2],
            PlantedBombs = ["a", "b", "a"],
        };

        var data = new PlayerData("uid", record);

        Assert.Equal("uid", data.Id);
        Assert.Equal((9, 2), (data.MaxSlotCount, data.MinActiveSlotsCount));
        Assert.Equal([1, 3, 2, 0, 0, 0, 0, 0, 0], data.SlotStates.Select(s => s.Value));
        Assert.True(Assert.Single(data.ProgressAbilities).ProgressFinished.Value);
        Assert.Equal(["a", "b", "a"], data.PlantedBombs);
        Assert.Equal((3, 10, "x"), (data.SpinData.SpinCount.Value, data.SpinData.SpinCountMax.Value, data.SpinData.LastRegenTime.Value));

        // Changing the record afterwards must not reach the player's cash.
        record.SoftCash = 99;
        Assert.Equal(7, data.SoftCash.Value);
    }

    /// <summary>
    /// A record with nothing set must still give usable data: empty lists, nine locked slots and an
    /// empty name.
    /// </summary>
    [Fact]
    public void AStoredRecordWithoutListsGivesEmptyListsAndLockedSlots()
    {
        var data = new PlayerData("uid", new SerializedUserData());

        Assert.Empty(data.ProgressAbilities);
        Assert.Empty(data.PlantedBombs);
        Assert.Equal(9, data.SlotStates.Count);
        Assert.Equal(0, data.ActiveSlotsCount);
        Assert.Equal("", data.UserName.Value);
    }
}
