/*
 * Checks the market window by spawning it on a headless host, feeding it items and reading back
 * scene objects, drawn texts and raised events. The constructor spawns one window and records its
 * buy and tab events in two lists; Draw then fills both tabs, and a test opens the window and
 * clicks on it. Screen texts come from drawn frames, so a test that reads them steps the host
 * first, while object state is read straight after a call.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Market;
using R3;
using static Qdm.Game.Tests.GameModel.Market.MarketFixture;

namespace Qdm.Game.Tests.UI.Market;

/// <summary>The market window built from its template on the headless host.</summary>
public sealed class MarketViewTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the host, the window and the
    /// two event lists start fresh and no test sees another's clicks.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly MarketView view;
    private readonly List<string> bought = [];
    private readonly List<int> selected = [];

    public MarketViewTests()
    {
        view = host.Spawn(Window());
        view.BuyBtnClicked.Subscribe(bought.Add);
        view.TabSelected.Subscribe(selected.Add);
    }

    private MarketTabWindow Coins => view.MarketTabWindows[0];

    private MarketTabWindow Spins => view.MarketTabWindows[1];

    /// <summary>
    /// Splits the items by type into the two tab lists, so a tab with no items gets an empty list,
    /// then calls Init. It can run twice on one window, and it leaves the opening to the test.
    /// </summary>
    private void Draw(params MarketItem[] items)
    {
        Coins.GenerateItemViews([.. items.Where(i => i.ItemType == ItemType.Coins)]);
        Spins.GenerateItemViews([.. items.Where(i => i.ItemType == ItemType.Spins)]);
        view.Init();
    }

    [Fact]
    public void TheWindowShowsItsTabsAndTheItemsOfTheChosenTab()
    {
        Draw(Item("c1", title: "5,000 coins"), Item("s1", ItemType.Spins, title: "10 spins"));
        host.Step();
        Assert.DoesNotContain("MARKET", host.Renderer.ScreenTexts);

        view.OpenWindow(true);
        host.Step();
        Assert.Contains("COINS", host.Renderer.ScreenTexts);
        Assert.Contains("SPINS", host.Renderer.ScreenTexts);
        Assert.Contains("5,000 coins", host.Renderer.ScreenTexts);
        Assert.DoesNotContain("10 spins", host.Renderer.ScreenTexts);

        host.Click(view.CategoryTabs[1]);
        host.Step();
        // The list holds just the click's 1, so opening the window without a tab number raised no
        // selection.
        Assert.Equal([1], selected);
        Assert.Contains("10 spins", host.Renderer.ScreenTexts);
        Assert.DoesNotContain("5,000 coins", host.Renderer.ScreenTexts);
    }

    [Fact]
    public void ABuyClick_LogsAndRaisesBuyWithTheItemsId()
    {
        Draw(Item("c1"), Item("c2"));
        view.OpenWindow(true);
        using var _ = EngineLog.Capture(out var log);

        host.Click(Coins.ItemViews[1].BuyButton);

        Assert.Equal(["c2"], bought);
        Assert.Equal(["Attempting to buy item with idc2"], log.Messages(LogLevel.Info));
    }

    [Fact]
    public void DrawingATabAgain_LeavesOnlyTheNewViews_EachRaisingBuyOnce()
    {
        Draw(Item("old"));
        Draw(Item("new1"), Item("new2"));
        host.Step();
        view.OpenWindow(true);

        Assert.Equal(["new1", "new2"], Ids(Coins));
        // The view list and the scene children are compared separately: an old view dropped from
        // the list but left under the content would make this 3.
        Assert.Equal(2, Coins.content!.ChildCount);
        host.Click(Coins.ItemViews[0].BuyButton);
        Assert.Equal(["new1"], bought);

        // The exit button and the tabs were wired once: one close, one selection.
        host.Click(view.CategoryTabs[1]);
        Assert.Equal([1], selected);
        host.Click(view.ExitButton);
        Assert.False(view.ParentPanel.ActiveSelf);
    }

    [Fact]
    public void OpenWindowOnATab_ShowsThePanelOnThatTab()
    {
        Draw(Item("c1"), Item("s1", ItemType.Spins));

        view.OpenWindow(true, 1);

        Assert.True(view.ParentPanel.ActiveSelf);
        Assert.True(view.CategoryTabs[1].IsOn);
        Assert.False(view.CategoryTabs[0].IsOn);
        Assert.Equal(1, selected[^1]);
        Assert.True(Spins.SceneObject.ActiveSelf);
        Assert.False(Coins.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TheExitButton_HidesThePanelAndTurnsTheFirstTabOn_WithoutSwitchingLists()
    {
        Draw(Item("c1"), Item("s1", ItemType.Spins));
        view.OpenWindow(true, 1);
        // Opening on tab 1 has already recorded a selection; clearing it leaves the empty check
        // below to speak for the exit click alone.
        selected.Clear();

        host.Click(view.ExitButton);

        Assert.False(view.ParentPanel.ActiveSelf);
        Assert.True(view.CategoryTabs[0].IsOn);
        Assert.Empty(selected);
        // Tab 0 is on, yet the spins list is still the active one: closing moves the toggle and
        // leaves the lists for the next OpenWindow to bring in line.
        Assert.True(Spins.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ReopeningAfterTheExitButton_ShowsTheListOfTheTabThatIsOn()
    {
        Draw(Item("c1", title: "coins item"), Item("s1", ItemType.Spins, title: "spins item"));
        view.OpenWindow(true, 1);
        host.Click(view.ExitButton);

        // The exit click has already turned tab 0 on, so this call has no toggle change to lean on
        // and must still bring up that tab's list.
        view.OpenWindow(true);
        host.Step();

        Assert.True(view.CategoryTabs[0].IsOn);
        Assert.True(Coins.SceneObject.ActiveSelf);
        Assert.False(Spins.SceneObject.ActiveSelf);
        Assert.Contains("coins item", host.Renderer.ScreenTexts);

        view.OpenWindow(true, 0);
        Assert.True(Coins.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The marker and tag strings are keys for the comparisons below, not texts on screen. For
    /// "crystal", the coin and postfix objects must be off and the crystal on; an empty tag expects
    /// both tag objects off.
    /// </summary>
    [Theory]
    [InlineData(MarketMoneyType.SoftCash, SpecialOfferType.None, "coin", "")]
    [InlineData(MarketMoneyType.HardCash, SpecialOfferType.BestValue, "crystal", "best")]
    [InlineData(MarketMoneyType.Currency, SpecialOfferType.MostPopular, "postfix", "popular")]
    public void AnItemView_ShowsOneMarkerForItsMoney_AndTheTagOfItsOffer(MarketMoneyType money, SpecialOfferType offer, string marker, string tag)
    {
        Draw(Item("i", money: money, value: 500, offer: offer, postfix: "USD", title: "Sack"));
        var item = Coins.ItemViews[0];

        Assert.Equal("i", item.Id);
        Assert.Same(Icon, item.IconImage.Sprite);
        Assert.Equal("Sack", HeadlessHost.TextOf(item.DescriptionText));
        Assert.Equal("500", HeadlessHost.TextOf(item.PriceText));
        Assert.Equal(marker == "coin", item.CoinObject.ActiveSelf);
        Assert.Equal(marker == "crystal", item.CrystalObject.ActiveSelf);
        Assert.Equal(marker == "postfix", item.UsdPostfixText.SceneObject.ActiveSelf);
        if (marker == "postfix") Assert.Equal("USD", HeadlessHost.TextOf(item.UsdPostfixText));
        Assert.Equal(tag == "best", item.TagBestValue.ActiveSelf);
        Assert.Equal(tag == "popular", item.TagMostPopular.ActiveSelf);
    }

    [Theory]
    [InlineData("en-US", 0.99f, "0.99")]
    [InlineData("de-DE", 0.99f, "0,99")]
    [InlineData("en-US", 25000f, "25000")]
    public void APrice_IsWrittenInTheDevicesNumberFormat(string culture, float value, string shown)
    {
        // The culture must be in place before Draw, which writes the price text, and the finally
        // block puts the old one back so that later code on this thread doesn't format with the
        // test's culture.
        var previous = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Draw(Item("i", money: MarketMoneyType.Currency, value: value));
            Assert.Equal(shown, HeadlessHost.TextOf(Coins.ItemViews[0].PriceText));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    [Fact]
    public void APriceInNoKnownMoney_StopsTheDrawingAtThatItem()
    {
        var broken = Item("broken", money: (MarketMoneyType)7);

        Assert.Throws<ArgumentOutOfRangeException>(() => Coins.GenerateItemViews([Item("ok"), broken, Item("after")]));

        // Items are built in order: the one before the failure stays, the failing one leaves
        // neither a view nor a child object, and the one after it is not reached.
        Assert.Equal(["ok"], Ids(Coins));
        Assert.Equal(1, Coins.content!.ChildCount);
    }

    [Fact]
    public void TheWindowsCanvas_IsDrawnByTheMainCamera()
    {
        var cameraObject = host.Scene.CreateObject("Main Camera");
        cameraObject.Tag = Camera.MainCameraTag;
        var camera = cameraObject.AddComponent<Camera>();

        // The window from the constructor was spawned before this camera existed, so a second one
        // is spawned to find it.
        var made = host.Spawn(Window());
        var canvas = made.GetComponent<Qdm.Platform.Engine.UI.Canvas>()!;

        Assert.Same(camera, canvas.WorldCamera);
        Assert.Equal(10, canvas.PlaneDistance);
    }
}
