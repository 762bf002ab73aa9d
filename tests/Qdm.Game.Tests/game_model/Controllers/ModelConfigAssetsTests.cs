/*
 * Loads the shipped JSON through ModelConfigAssets and checks the files against one another:
 * decks, rewards, combo lines and combat rows must fit the symbols, machine levels and open slots
 * that other files define. The static fields build on each other and are initialised from top to
 * bottom, so the loader has to stand before the entities and these before the assets. The tests
 * only read these shared objects. The failure test writes broken files into a temporary folder and
 * gives them to a ModelConfigAssets of its own.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.Abstract;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UserData;

namespace Qdm.Game.Tests.GameModel.Controllers;

/// <summary>The shipped configuration holds everything the rules look up.</summary>
public sealed class ModelConfigAssetsTests
{
    /// <summary>
    /// Has to stay ascending, because the tests compare it with sequences sorted by Order. The id 8
    /// is not among them.
    /// </summary>
    private static readonly int[] Symbols = [1, 2, 3, 4, 5, 6, 7, 9];
    // Nothing is drawn here: a sprite is only its name.
    private static readonly Texture2D Blank = new("blank", 1, 1);
    /// <summary>
    /// The converter turns a sprite's name into a Sprite and back, so no image has to be loaded.
    /// </summary>
    private static readonly ConfigAssetLoader Loader = new(converters: [new NamedAssetConverter<Sprite>(name => new Sprite(name, Blank), sprite => sprite.Name)]);
    private static readonly SlotEntitiesConfig Entities = Loader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);
    private static readonly ModelConfigAssets Assets = new(Entities);

    /// <summary>
    /// The roulette's prices are counted as nine for each machine level, so 27 prices would mean 3
    /// levels. Integer division drops an incomplete last group.
    /// </summary>
    private static int MaxMachineLevel =>
        Entities.Entities.Single(e => e.Id == (int)EntityType.Roulette).UpgradePrice.Count / 9;

    /// <summary>
    /// OfType drops the rows without a weight deck and an absent default. Rows can share a deck,
    /// and Distinct then leaves it to be checked once.
    /// </summary>
    private static IEnumerable<IWeightGambleConfig> Decks(GambleConfigContainer container) =>
        container.SlotStatesLevels.Select(row => row.WeightGambleConfig).Append(container.DefaultWeightConfig).OfType<IWeightGambleConfig>().Distinct();

    [Fact]
    public void GambleRowsNameSharedAssetsThatCarryTheirFileNames()
    {
        var container = Assets.LoadGambleConfigContainer();

        Assert.Equal("OpeningSpins", container.DefaultHardConfig!.Title);
        Assert.Equal("SpinDeckEarly", container.DefaultWeightConfig!.Title);
        // Single also demands that no second row has a scripted opening.
        var opening = container.SlotStatesLevels.Single(row => row.HardDataGambleConfig is not null);
        // Same, not Equal: a name used in two places must lead to one shared object, not to two
        // equal copies.
        Assert.Same(container.DefaultHardConfig, opening.HardDataGambleConfig);
        Assert.Same(container.DefaultWeightConfig, opening.WeightGambleConfig);
        Assert.All(Decks(container), deck => Assert.All(deck.EntityWeights, row => Assert.Contains(row.slotEntity, Entities.Entities)));
    }

    [Fact]
    public void EveryMachineLevelHasADeckAndEveryDeckIsAWholeDeck()
    {
        var container = Assets.LoadGambleConfigContainer();

        for (var level = 1; level <= MaxMachineLevel; level++)
            Assert.Contains(container.SlotStatesLevels, row => row.SlotsMachineLevel == level && row.SlotsCount == 1 && row.WeightGambleConfig is not null);
        Assert.All(Decks(container), deck =>
        {
            Assert.True(deck.SpinsCount >= 1, deck.Title);
            // Compared to three decimals, since float weights such as thirds need not add up to
            // exactly 1.
            Assert.Equal(1f, deck.EntityWeights.Sum(row => row.weight), 3);
            // Combo chances may add up to less than 1, unlike the weights.
            Assert.InRange(deck.ComboSettings.Sum(row => row.Chance), 0f, 1f);
            Assert.DoesNotContain(deck.EntityWeights, row => row.slotEntity.Id == (int)EntityType.Death);
        });
    }

    [Fact]
    public void TheOpeningShowsEverySymbolAndAComboWithinTheNewPlayerSSlots()
    {
        var newPlayer = Loader.Load<UserDataConfig>(UserDataConfig.DefaultAssetName);
        var openSlots = newPlayer.SlotStates.Count(state => state != (int)SlotState.Locked);
        // Keeps the lines that a new player can fill: with 3 open slots only those made of cells
        // 0, 1 and 2. This takes the open slots to be the first ones of the list.
        var lines = Assets.LoadComboMaskConfig().RewardMasks.Where(line => line.Mask.TrueForAll(cell => cell < openSlots)).ToList();
        var steps = Assets.LoadGambleConfigContainer().DefaultHardConfig!.SpinResults.Select(step => step.Result.Select(id => (int)id).ToList()).ToList();

        // One symbol for each open slot; this also keeps step[cell] below within range.
        Assert.All(steps, step => Assert.Equal(openSlots, step.Count));
        Assert.Equal(Symbols, steps.SelectMany(step => step).Distinct().Order());
        // A combo is a line whose cells all equal its first cell, such as 5, 5, 5 on cells 0, 1
        // and 2.
        Assert.Contains(steps, step => lines.Exists(line => line.Mask.TrueForAll(cell => step[cell] == step[line.Mask[0]])));
    }

    [Fact]
    public void EverySymbolHasARecordWithAComboRowForEveryLineLength()
    {
        var rewards = Assets.LoadRewardConfig();
        var lengths = Assets.LoadComboMaskConfig().RewardMasks.Select(line => line.Mask.Count).Distinct().ToList();

        // No Distinct here, so a second record for a symbol fails the test as a missing one does.
        Assert.Equal(Symbols, rewards.RewardRecords.Select(record => record.SlotEntity.Id).Order());
        // ComboKoef is matched with the number of cells in a line, so a new line length needs a
        // new row in every record.
        Assert.All(rewards.RewardRecords, record => Assert.All(lengths, length => Assert.Contains(record.ComboRecords, row => row.ComboKoef == length)));
    }

    [Fact]
    public void EveryLevelledAbilityPaysAtEveryLevelItCanReach()
    {
        var rewards = Assets.LoadRewardConfig();

        foreach (var entity in Entities.Entities.Where(e => e.LevelProgressable))
        {
            var levels = rewards.RewardLevelConfigs.Single(config => config.SlotEntity.Id == entity.Id).LevelRewards;
            // The rewards need at least one entry more than there are targets: 3 targets take a
            // level from its start through 3 steps, which makes 4 entries.
            Assert.True(levels.Count > entity.ProgressableTargetValue.Count, $"entity {entity.Id}");
            // Entry 0 is left out of the order check; from entry 1 on a reward may repeat but not
            // fall.
            Assert.Equal(levels.Skip(1), levels.Skip(1).Order());
        }
    }

    [Fact]
    public void CombatRowsCoverEveryMachineAndTheirSymbolsHaveLevelCash()
    {
        var rewards = Assets.LoadRewardConfig();
        var rows = rewards.PvpRewardConfig.PvpRewards;

        for (var level = 1; level <= MaxMachineLevel; level++)
            Assert.Contains(rows, row => row.SlotLevel == level && row.SlotCount <= 1);
        // Combat cash is worked out from the level rewards of the row's symbols, so each of them
        // needs such a config.
        Assert.All(rows.SelectMany(row => row.Entities), entity => Assert.Contains(rewards.RewardLevelConfigs, config => config.SlotEntity == entity));
        Assert.NotEmpty(rewards.SleepRewardConfig.TimeRanges);
        Assert.True(rewards.SocialRewardConfig.SpinsForInvite > 0);
    }

    [Fact]
    public void ComboLinesAreCellsOfTheLayout()
    {
        Assert.All(Assets.LoadComboMaskConfig().RewardMasks, line => Assert.All(line.Mask, cell => Assert.InRange(cell, 0, 8)));
    }

    [Fact]
    public void ASymbolOrDeckThatDoesNotExistFailsTheLoadWithTheFileNamed()
    {
        var folder = Directory.CreateTempSubdirectory("qdm-model-config-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "RewardConfig.json"), """{ "rewardRecords": [ { "slotEntity": "Dragon" } ] }""");
            File.WriteAllText(Path.Combine(folder, "GambleConfigContainer.json"), """{ "defaultWeightConfig": "NoSuchDeck" }""");
            var assets = new ModelConfigAssets(Entities, folder);

            // Creating the assets object does not fail; the error comes from the load call that
            // meets the unknown name.
            var badSymbol = Assert.Throws<ConfigAssetException>(() => assets.LoadRewardConfig());
            var badDeck = Assert.Throws<ConfigAssetException>(() => assets.LoadGambleConfigContainer());

            Assert.Contains("\"Dragon\" is not a symbol name", badSymbol.Message, StringComparison.Ordinal);
            Assert.EndsWith("RewardConfig.json", badSymbol.Path, StringComparison.Ordinal);
            Assert.Contains("NoSuchDeck", badDeck.Message, StringComparison.Ordinal);
        }
        finally
        {
            // In a finally block, so the folder also goes when an assertion fails.
            Directory.Delete(folder, recursive: true);
        }
    }
}
