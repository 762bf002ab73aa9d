/*
 * Loads the shipped configuration through one shared ConfigAssetLoader and checks that its tables
 * are complete for machine levels 1 to 10. No art is read: the loader's converter turns each
 * sprite name into a blank sprite and records the name, which the entity table test looks up after
 * loading. The expected ids and counts are written out here, so a deliberate change to the
 * configuration may have to be repeated in these tests.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UserData;
using PlayerData = Quorvane.QDM.Modules.UserData.UserData;

namespace Qdm.Game.Tests.GameModel;

/// <summary>The configuration files shipped in assets/config load and hold every row the rules look up.</summary>
public sealed class ShippedConfigTests
{
    private const int MachineLevels = 10;

    /// <summary>
    /// Filled by Named while the loader converts sprites, so it is worth reading only after a table
    /// with sprites has been loaded.
    /// </summary>
    private static readonly List<string> SpriteNames = [];

    private static readonly Texture2D Blank = new("blank", 1, 1);

    // Art is drawn elsewhere; here a sprite is only its name.
    private static readonly ConfigAssetLoader Loader = new(converters: [new NamedAssetConverter<Sprite>(Named, s => s.Name)]);

    private static Sprite Named(string name)
    {
        SpriteNames.Add(name);
        return new Sprite(name, Blank);
    }

    [Theory]
    [InlineData("UserDataConfig")]
    [InlineData("FakeEnemyUserDataConfig")]
    public void UserDataConfigurationsHaveAFullMachineAndEveryAbility(string name)
    {
        var config = Loader.Load<UserDataConfig>(name);

        Assert.Equal(9, config.MaxSlotCount);
        Assert.Equal(config.MaxSlotCount, config.SlotStates.Count);
        // The states are stored as integers, and a cast to SlotState accepts any number, so
        // IsDefined is what catches an unknown one.
        Assert.All(config.SlotStates, s => Assert.True(Enum.IsDefined((SlotState)s)));
        Assert.Equal([1, 2, 3, 4, 5, 6, 7], config.ProgressAbilities.Select(a => a.Id));
        Assert.All(config.ProgressAbilities, a => Assert.True(a.TargetProgress.Value > 0 && a.CurrentLevel.Value == 1));
        Assert.Equal(2, config.MinActiveSlotsCount);
        Assert.True(config.SpinData.SpinCount.Value > 0 && config.SpinData.SpinRestoreCooldown.Value > 0 && config.SpinData.RestoreSpinCount.Value > 0);
        Assert.False(string.IsNullOrEmpty(config.DefaultName));
    }

    [Fact]
    public void ANewPlayerStartsWithThreeOpenSlotsAtLevelOneAndCanPlayForMinutes()
    {
        var player = new PlayerData(Loader.Load<UserDataConfig>("UserDataConfig"));

        // With the minimum of 2 active slots checked above, three open slots leave a new player
        // one to lose.
        Assert.Equal(3, player.ActiveSlotsCount);
        Assert.Equal(1, player.SlotMachineLevel.Value);
        Assert.True(player.SpinData.SpinCount.Value >= 30);
        Assert.True(player.SoftCash.Value >= 1000);
    }

    [Fact]
    public void TheEntityTableHasEverySymbolAndRowsForEveryReachableLevel()
    {
        var manager = new SlotEntitiesManager(Loader, new SeededRandomSource(1));
        var table = Loader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);

        // Ids are not contiguous: there is no entity 8.
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 9], table.Entities.Select(e => e.Id));
        Assert.All(table.Entities, e => Assert.NotEmpty(e.Sprites));
        foreach (var id in new[] { 1, 2, 3, 4 })
        {
            var entity = manager.GetSlotEntityById(id);
            Assert.False(entity.LevelProgressable);
            // A row for one slot at each level means that a bar target is found for any slot
            // count, without falling back to the rows of a lower level.
            Assert.All(Enumerable.Range(1, MachineLevels), level => Assert.Contains(entity.UnprogressableTargetValue, r => r.SlotMachineLevel == level && r.SlotsCount == 1));
        }

        foreach (var id in new[] { 5, 6, 7 })
        {
            var entity = manager.GetSlotEntityById(id);
            Assert.True(entity.LevelProgressable);
            // These entities are indexed by their own level, so sprites, targets and prices each
            // need exactly one row per level; index 9 is level 10.
            Assert.Equal(MachineLevels, entity.Sprites.Count);
            Assert.Equal(MachineLevels, entity.ProgressableTargetValue.Count);
            Assert.Equal(MachineLevels, entity.UpgradePrice.Count);
            Assert.Equal("Lvl 10", entity.UpgradePrice[^1].title);
        }

        var roulette = manager.GetSlotEntityById((int)EntityType.Roulette);
        // Nine slot counts for each of ten levels make 90 rows. The last, index 89, is level 10
        // with 9 slots, the row SlotRaisePriceRow gives for (10, 9).
        Assert.Equal(9 * MachineLevels, roulette.UpgradePrice.Count);
        Assert.Equal("Lvl 10 Cnt 9", roulette.UpgradePrice[^1].title);
        Assert.Equal(int.MaxValue, roulette.UpgradePrice[^1].price);
        Assert.Contains("symbols/death", SpriteNames);
    }

    [Fact]
    public void RepairPricesHaveRowsForEveryMachineLevel()
    {
        var config = Loader.Load<RepairPriceConfig>("RepairPriceConfig");

        // Without a row for one slot, a machine with fewer slots than the level's first row names
        // would get a koef of 0 and be repaired for free.
        Assert.All(Enumerable.Range(1, MachineLevels), level => Assert.Contains(config.RepairPriceKoefs, r => r.SlotLevel == level && r.SlotCount == 1 && r.Koef > 0));
    }
}
