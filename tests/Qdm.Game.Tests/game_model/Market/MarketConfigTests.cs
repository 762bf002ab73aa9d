/*
 * Holds the shipped market data to the rules the window and the store depend on: unique ids, real
 * prices, a tab for each item and store products that match. The configuration is loaded once and
 * only read by these tests, while the refusal test loads broken ones from a temporary folder.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Store;
using Quorvane.QDM.Modules.Market;

namespace Qdm.Game.Tests.GameModel.Market;

/// <summary>The shipped market configuration and the store catalogue that sells its real-money items.</summary>
public sealed class MarketConfigTests
{
    /// <summary>
    /// Loaded when the class is first used. If loading throws, every test here fails with a type
    /// initialisation error and not just one.
    /// </summary>
    private static readonly MarketConfig Config = MarketConfigAssets.Load();

    private static IReadOnlyList<MarketItem> Items => Config.MarketModel.Items;

    [Fact]
    public void EveryItemIsPricedAndGrantsSomething_OnATabTheWindowHas()
    {
        Assert.NotNull(Config.MarketView);
        // Ids must be unique because items are looked up by id, and a second item with the same id
        // could not be reached.
        Assert.Equal(Items.Count, Items.Select(i => i.Id).Distinct().Count());
        Assert.All(Items, item =>
        {
            Assert.False(string.IsNullOrWhiteSpace(item.Id));
            Assert.False(string.IsNullOrWhiteSpace(item.Title));
            Assert.NotNull(item.Sprite);
            Assert.True(Enum.IsDefined(item.Price.marketMoneyType), item.Id);
            Assert.True(item.Price.Value > 0, item.Id);
            // The item type's number is used as the tab index, so it has to stay below the number
            // of tab names.
            Assert.True((int)item.ItemType < MarketViewTemplate.TabNames.Count, item.Id);
            Assert.NotEmpty(item.EffectsList);
            Assert.All(item.EffectsList, e => Assert.True(e.ItemEffectType != ItemEffectType.None && e.Value > 0, item.Id));
            // Works both ways: a real-money item must have a currency postfix, and any other item
            // must not.
            Assert.Equal(item.Price.marketMoneyType == MarketMoneyType.Currency, item.CurrencyPostFix.Length > 0);
        });
        // Each kind of money must be used by at least one item.
        Assert.All(Enum.GetValues<MarketMoneyType>(), money => Assert.Contains(Items, i => i.Price.marketMoneyType == money));
    }

    [Fact]
    public void TheStoreSellsExactlyTheRealMoneyItems_AtTheirConfiguredPrices()
    {
        var catalogue = StoreCatalogue.Load();
        var realMoney = Items.Where(i => i.Price.marketMoneyType == MarketMoneyType.Currency).ToList();

        // Both lists are sorted, so file order does not matter, but a missing, extra or doubled
        // product on either side fails.
        Assert.Equal(realMoney.Select(i => i.Id).Order(), catalogue.Products.Select(p => p.Id).Order());
        Assert.All(realMoney, item =>
        {
            var product = catalogue.Products.Single(p => p.Id == item.Id);
            // The configured price is a float. Converting it to decimal keeps about seven
            // significant digits, so 0.99f becomes 0.99 and can be compared exactly.
            Assert.Equal((decimal)item.Price.Value, Math.Round(product.Price, 2));
            Assert.Equal(item.CurrencyPostFix, product.CurrencyCode);
        });
    }

    [Fact]
    public void ALargerRealMoneyPack_GivesAtLeastAsMuchPerDollar()
    {
        foreach (var type in Enum.GetValues<ItemType>())
        {
            // Effect value per unit of price, from the cheapest pack up. Packs of 100 for 1 and
            // 550 for 5 give 100 and 110, which passes; 450 for 5 would give 90 and fail.
            var packs = Items
                .Where(i => i.ItemType == type && i.Price.marketMoneyType == MarketMoneyType.Currency)
                .OrderBy(i => i.Price.Value)
                .Select(i => i.EffectsList.Sum(e => e.Value) / i.Price.Value)
                .ToList();
            // Starts at the second pack, so a type with one pack or none passes without a
            // comparison.
            for (var i = 1; i < packs.Count; i++) Assert.True(packs[i] >= packs[i - 1], $"{type} pack {i}");
        }
    }

    [Fact]
    public void TheShippedWindow_ListsEveryItemOnItsTab()
    {
        var host = new HeadlessHost();
        var controller = new MarketController(Config.MarketView!, Config.MarketModel, host.Scene);

        // Opens on tab 1, the spins tab, because the text looked for at the end belongs to a spins
        // item.
        controller.OpenWindow(true, 1);
        // The host has to step once before the renderer's screen texts are read.
        host.Step();

        var tabs = controller.View.MarketTabWindows;
        Assert.Equal(Items.Where(i => i.ItemType == ItemType.Coins).Select(i => i.Id), MarketFixture.Ids(tabs[0]));
        Assert.Equal(Items.Where(i => i.ItemType == ItemType.Spins).Select(i => i.Id), MarketFixture.Ids(tabs[1]));
        Assert.Contains("Barrel of 700 spins", host.Renderer.ScreenTexts);
    }

    [Theory]
    [InlineData("""{ "marketView": "Shop", "marketModel": { "items": [] } }""", "No market window template named \"Shop\"")]
    [InlineData("""{ "marketView": "MarketView", "marketModel": { "items": [ { "id": "a", "sprite": "NoSuchPicture" } ] } }""", "NoSuchPicture")]
    public void AConfigurationNamingWhatDoesNotExist_IsRefused(string json, string expected)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-market-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, "MarketConfig.json"), json);
            // The second case names a valid window, so the missing picture is the only thing left
            // to refuse.
            var error = Assert.Throws<ConfigAssetException>(() => MarketConfigAssets.Load(folder));
            Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion fails, so no folder is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }
}
