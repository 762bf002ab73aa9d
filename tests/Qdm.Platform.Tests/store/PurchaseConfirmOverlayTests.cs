/*
 * Plays the player's side of a purchase by pressing the buttons of a PurchaseConfirmOverlay. The
 * constructor passes a factory to StoreFixture so that the store asks this overlay, and
 * initializes two products before each test. Most tests go from Buy through a click to the
 * listener's lines; the last one calls the overlay directly and looks at its tasks.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Store;

namespace Qdm.Platform.Tests.Store;

/// <summary>The player confirms or cancels a purchase in the overlay, on the headless host.</summary>
public sealed class PurchaseConfirmOverlayTests
{
    private readonly StoreFixture fixture;
    /// <summary>
    /// Filled by the factory in the constructor, which needs the host's scene to create the
    /// overlay.
    /// </summary>
    private PurchaseConfirmOverlay overlay = null!;

    public PurchaseConfirmOverlayTests()
    {
        fixture = new StoreFixture(host => overlay = PurchaseConfirmOverlay.Create(host.Scene));
        fixture.Initialize(StoreFixture.Coins, StoreFixture.Spins);
    }

    private HeadlessHost Host => fixture.Host;

    private List<string> Heard => fixture.Listener.Heard;

    [Fact]
    public void TheOverlayShowsTheProductAndPrice_AndBuyCompletesThePurchase()
    {
        fixture.Buy(StoreFixture.Coins);

        Assert.True(overlay.IsShowing);
        Assert.Equal("Confirm your purchase", HeadlessHost.TextOf(overlay.TitleLabel!));
        Assert.Equal("Coins\n25,000 coins", HeadlessHost.TextOf(overlay.ProductLabel!));
        Assert.Equal("0,99 €", HeadlessHost.TextOf(overlay.PriceLabel!));
        Assert.Contains("0,99 €", Host.Renderer.ScreenTexts);
        // Five seconds pass without an answer and nothing more is reported: the dialog waits for
        // the player and does not time out.
        Host.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(["initialized"], Heard);

        Host.Click(overlay.BuyButton!);
        Host.Step();

        Assert.Equal(["initialized", "purchased coins_small"], Heard);
        Assert.False(overlay.IsShowing);
        Assert.Single(fixture.Store.ChargedPurchases);
    }

    [Fact]
    public void Cancel_FailsThePurchaseAsCancelled()
    {
        fixture.Buy(StoreFixture.Coins);

        Host.Click(overlay.CancelButton!);
        Host.Step();

        Assert.Equal(["initialized", "failed coins_small UserCancelled"], Heard);
        Assert.Empty(fixture.Store.ChargedPurchases);
        // One more step lets the screen be drawn without the overlay before its texts are read.
        Host.Step();
        Assert.DoesNotContain("0,99 €", Host.Renderer.ScreenTexts);
    }

    [Fact]
    public void PressingBothButtons_AnswersOnce()
    {
        fixture.Buy(StoreFixture.Coins);
        var buy = overlay.BuyButton!;
        var cancel = overlay.CancelButton!;

        // All three presses come before the host advances. The first one decides, so the later
        // cancel neither undoes the purchase nor adds a second report.
        buy.Click();
        cancel.Click();
        buy.Click();
        Host.Advance(TimeSpan.FromMilliseconds(100));

        Assert.Equal(["initialized", "purchased coins_small"], Heard);
        Assert.Single(fixture.Store.ChargedPurchases);
    }

    [Fact]
    public async Task ANewConfirmation_CancelsTheOneShowing()
    {
        var first = overlay.ConfirmPurchase(new PurchaseDialog("S", "a", "A", "", "$1"));
        var second = overlay.ConfirmPurchase(new PurchaseDialog("S", "b", "B", "", "$2"));
        Host.Click(overlay.BuyButton!);

        // Checked before the awaits, so an unanswered confirmation fails the test instead of
        // hanging it. The click answers the second dialog; the first was already ended as false
        // when the second replaced it.
        Assert.True(first.IsCompleted && second.IsCompleted);
        Assert.False(await first);
        Assert.True(await second);
    }
}
