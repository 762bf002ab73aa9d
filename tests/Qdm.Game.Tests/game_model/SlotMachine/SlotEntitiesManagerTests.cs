/*
 * Checks how SlotEntitiesManager finds an entity by id, and how price rows get their titles. Most
 * tests build a small table in code, while the last loads one from a JSON file through
 * ConfigAssetLoader to cover the relabelling and the table shared between managers. Random sources
 * are seeded, so each run draws the same symbols.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.SlotMachine;

namespace Qdm.Game.Tests.GameModel.SlotMachine;

public sealed class SlotEntitiesManagerTests
{
    private static SlotEntitiesConfig Table(params (int Id, int Limit)[] entities) => new()
    {
        maxEntityId = 9,
        entities = entities.Select(e => new SlotEntity { id = e.Id, unprogressableLevelLimit = e.Limit }).ToList(),
    };

    [Fact]
    public void AnIdReturnsTheFirstEntityWithIt()
    {
        // Two entities share id 9, and their limits of 0 and 5 show which of them was returned.
        var manager = new SlotEntitiesManager(Table((1, 0), (9, 0), (9, 5)), new SeededRandomSource(1));

        Assert.Equal(1, manager.GetSlotEntityById(1).Id);
        Assert.Equal(0, manager.GetSlotEntityById(9).UnprogressableLevelLimit);
        Assert.Equal(9, manager.MaxSlotEntityId);
    }

    [Fact]
    public void EmptyStandsForARandomSymbolOfTheFirstSixNeverFruitsOrDeath()
    {
        var manager = new SlotEntitiesManager(Table((1, 0), (2, 0), (3, 0), (4, 0), (5, 0), (6, 0), (7, 0), (9, 0)), new SeededRandomSource(7));

        // Id 0 is the empty symbol. With 300 draws, missing one of six evenly drawn symbols is
        // very unlikely, and 7 and 9 are in the table to show that they stay undrawn.
        var drawn = Enumerable.Range(0, 300).Select(_ => manager.GetSlotEntityById(0).Id).ToHashSet();

        Assert.Equal([1, 2, 3, 4, 5, 6], drawn.Order());
    }

    [Fact]
    public void AnIdWithoutAnEntityFails()
    {
        var manager = new SlotEntitiesManager(Table((1, 0)), new SeededRandomSource(1));

        Assert.Throws<KeyNotFoundException>(() => manager.GetSlotEntityById(8));
    }

    [Theory]
    [InlineData(10, false, "Lvl 2 Cnt 2")]
    [InlineData(0, false, "Lvl 1 Cnt 1")]
    [InlineData(8, false, "Lvl 1 Cnt 9")]
    [InlineData(10, true, "Lvl 11")]
    public void PriceRowsAreLabelledByLevelOrByLevelAndSlotCount(int row, bool progressable, string title)
    {
        var view = new UpgradePriceView();

        // Rows count from 0 with nine slot counts per level: row 10 is level 10 / 9 + 1 = 2 and
        // count 10 % 9 + 1 = 2. A progressable entity has one row per level, so row 10 is level
        // 11.
        view.SetIndex(row, progressable);

        Assert.Equal(title, view.title);
    }

    [Fact]
    public void LoadingTheTableValidatesItsEntitiesAndEveryManagerOfALoaderReadsTheSameTable()
    {
        var folder = Directory.CreateTempSubdirectory("qdm-entities-").FullName;
        try
        {
            // One row lacks a title and another has a stale one; both must end up with the title
            // of their position. Entity 4 leaves out levelProgressable and so is labelled by level
            // and count.
            File.WriteAllText(Path.Combine(folder, "SlotEntitiesConfig.json"), """
                { "maxEntityId": 9, "entities": [
                  { "id": 5, "levelProgressable": true, "upgradePrice": [ { "price": 10 }, { "title": "stale", "price": 20 } ] },
                  { "id": 4, "upgradePrice": [ { "price": 1 }, { "price": 2 } ] }
                ] }
                """);
            var loader = new ConfigAssetLoader(folder);

            var first = new SlotEntitiesManager(loader, new SeededRandomSource(1));
            var second = new SlotEntitiesManager(loader, new SeededRandomSource(2));

            // Both managers hand out the same instance, so a change made to an entity through one
            // is seen through the other.
            Assert.Same(first.GetSlotEntityById(5), second.GetSlotEntityById(5));
            Assert.Equal(["Lvl 1", "Lvl 2"], first.GetSlotEntityById(5).UpgradePrice.Select(p => p.title));
            Assert.Equal(["Lvl 1 Cnt 1", "Lvl 1 Cnt 2"], first.GetSlotEntityById(4).UpgradePrice.Select(p => p.title));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
