/*
 * Checks the ad mediation from Init through loading, showing and closing to the events it raises.
 * The constructor turns the events into lines in heard, in the order they arrive, so a test can
 * compare a whole sequence at once. Calls such as ShowRewardedVideo only make a request; its
 * outcome is heard after the host has stepped, so tests step or advance before they look. Most
 * tests start from Initialized, which leaves a rewarded video loaded and the list empty.
 */
using Qdm.Platform.Ads;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Tests.Ads;

/// <summary>The ad mediation's ads played on the headless host: a stepped fake clock drives loads and countdowns.</summary>
public sealed class AdMediationTests
{
    /// <summary>
    /// It has the eight hexadecimal digits Init asks for; the refused keys further down are this
    /// one shortened, lengthened or given a letter outside a to f.
    /// </summary>
    private const string Key = "9e3b1c7a";

    private readonly HeadlessHost host = new();
    private readonly AdMediation ads;
    private readonly List<string> heard = [];

    public AdMediationTests()
    {
        // The times advanced in the tests rest on these numbers: 1.9 s and 2.1 s lie on either
        // side of the 2 s load, and 14.5 s and 15.1 s on either side of the 15 s video.
        var config = new AdMediationConfig
        {
            RewardedVideoSeconds = 15,
            LoadSeconds = 2,
            RewardedPlacement = new AdPlacementConfig { Name = "Main", RewardName = "Spins", RewardAmount = 3 },
            Creatives = ["Star Courier"],
        };
        ads = AdMediation.Create(host.Scene, config);
        ads.InterstitialAdReady += () => heard.Add("interstitial ready");
        ads.InterstitialAdLoadFailed += e => heard.Add("interstitial load failed " + e.Code);
        ads.InterstitialAdShowSucceeded += () => heard.Add("interstitial show succeeded");
        ads.InterstitialAdShowFailed += e => heard.Add("interstitial show failed " + e.Code);
        ads.InterstitialAdClicked += () => heard.Add("interstitial clicked");
        ads.InterstitialAdOpened += () => heard.Add("interstitial opened");
        ads.InterstitialAdClosed += () => heard.Add("interstitial closed");
        ads.RewardedVideoAdOpened += () => heard.Add("opened");
        ads.RewardedVideoAdClosed += () => heard.Add("closed");
        ads.RewardedVideoAvailabilityChanged += a => heard.Add("available " + a);
        ads.RewardedVideoAdStarted += () => heard.Add("started");
        ads.RewardedVideoAdEnded += () => heard.Add("ended");
        // The placement is written out as its name, reward and amount, which gives "rewarded Main
        // Spins 3".
        ads.RewardedVideoAdRewarded += p => heard.Add("rewarded " + p);
        ads.RewardedVideoAdShowFailed += e => heard.Add("show failed " + e.Code);
        ads.BannerAdLoaded += () => heard.Add("banner loaded");
        ads.BannerAdLoadFailed += e => heard.Add("banner load failed " + e.Code);
        ads.BannerAdClicked += () => heard.Add("banner clicked");
        ads.BannerAdScreenPresented += () => heard.Add("banner screen presented");
        ads.BannerAdScreenDismissed += () => heard.Add("banner screen dismissed");
        ads.BannerAdLeftApplication += () => heard.Add("banner left application");
    }

    private void Seconds(double s) => host.Advance(TimeSpan.FromSeconds(s));

    /// <summary>
    /// Brings the service to a loaded rewarded video. The list is cleared so that the "available
    /// True" from loading does not show up in the sequences the tests compare.
    /// </summary>
    private void Initialized()
    {
        ads.Init(Key);
        Seconds(2.1);
        Assert.True(ads.IsRewardedVideoAvailable());
        heard.Clear();
    }

    private string Countdown => HeadlessHost.TextOf(ads.CountdownLabel!);

    [Fact]
    public void AfterInit_TheRewardedVideoBecomesAvailableOnceLoaded()
    {
        ads.Init(Key);
        Seconds(1.9);
        Assert.False(ads.IsRewardedVideoAvailable());
        Assert.Empty(heard);

        Seconds(0.2);

        Assert.True(ads.IsRewardedVideoAvailable());
        Assert.Equal(["available True"], heard);
    }

    /// <summary>
    /// The rows are an empty key, one of seven digits, one of nine, and one of eight characters
    /// whose last is no hexadecimal digit.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("9e3b1c7")]
    [InlineData("9e3b1c7a0")]
    [InlineData("9e3b1c7z")]
    public void AKeyThatIsNotOne_LeavesTheServiceWithoutAds_AndIsNotLogged(string key)
    {
        using var _ = EngineLog.Capture(out var log);
        ads.Init(key);
        Seconds(5);
        // Without a valid key the request is still answered, by a failure event and not by an
        // exception.
        ads.ShowRewardedVideo();
        host.Step();

        Assert.False(ads.IsInitialized);
        Assert.Equal(["show failed " + AdError.NotInitializedCode], heard);
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Equal("Ad mediation: the application key is not eight hexadecimal digits; no ads will load.", error);
        // The key must not be repeated in the log. Every string contains the empty one, so for the
        // empty key a NUL character is looked for instead.
        Assert.All(log.Entries, e => Assert.DoesNotContain(key.Length > 0 ? key : "\u0000", e.Message, StringComparison.Ordinal));
    }

    [Fact]
    public void ARewardedVideoWatchedToTheEnd_IsRewarded_ThenClosedByThePlayer()
    {
        Initialized();
        ads.ShowRewardedVideo();
        Assert.Empty(heard);
        host.Step();

        Assert.Equal(AdScreenKind.RewardedVideo, ads.Showing);
        // Showing uses up the loaded video, so availability drops before the screen opens.
        Assert.Equal(["available False", "opened", "started"], heard);
        Assert.Equal("Reward in 15 s", Countdown);
        Assert.Contains("Star Courier", host.Renderer.ScreenTexts);

        Seconds(10);
        Assert.Equal("Reward in 5 s", Countdown);
        Assert.DoesNotContain(heard, h => h.StartsWith("rewarded", StringComparison.Ordinal));

        // With the 10 s above this makes 15.1 s, just past the end. The reward comes then, while
        // the ad is still on screen, and does not wait for it to be closed.
        Seconds(5.1);
        Assert.Equal(["available False", "opened", "started", "ended", "rewarded Main Spins 3"], heard);
        Assert.Equal("Reward earned", Countdown);

        host.Click(ads.CloseButton!);
        host.Step();
        Assert.Equal("closed", heard[^1]);
        Assert.Null(ads.Showing);

        // The next video loads by itself after closing, and the single reward line shows that
        // closing did not pay a second time.
        Seconds(2.1);
        Assert.Equal("available True", heard[^1]);
        Assert.Single(heard, h => h.StartsWith("rewarded", StringComparison.Ordinal));
    }

    [Fact]
    public void ARewardedVideoClosedBeforeTheEnd_PaysNothing()
    {
        Initialized();
        ads.ShowRewardedVideo("Shop");
        Seconds(14.5);

        host.Click(ads.CloseButton!);
        // The ad was closed half a second early. The long wait shows that no reward comes late,
        // while the next video still loads.
        Seconds(60);

        Assert.Equal(["available False", "opened", "started", "closed", "available True"], heard);
    }

    [Fact]
    public void WhilePaused_TheVideoStandsStill()
    {
        Initialized();
        ads.ShowRewardedVideo();
        Seconds(5);

        ads.SetPaused(true);
        // A minute passes on the host but not in the video: 15 s less the 5 s played leaves 10 s,
        // and 10.1 s after resuming the reward comes.
        Seconds(60);
        Assert.True(ads.IsPaused);
        Assert.Equal("Reward in 10 s", Countdown);
        Assert.DoesNotContain("ended", heard);

        ads.SetPaused(false);
        Seconds(10.1);
        Assert.Equal("rewarded Main Spins 3", heard[^1]);
    }

    [Fact]
    public void ShowingWithNoVideoLoadedOrAnotherOnScreen_FailsAfterTheCall()
    {
        ads.Init(Key);
        // Init has only just been called, so the 2 s load is still running and there is nothing to
        // show.
        ads.ShowRewardedVideo();
        Assert.Empty(heard);
        host.Step();
        Assert.Equal(["show failed " + AdError.NoAdsToShowCode], heard);

        Seconds(2.1);
        ads.ShowRewardedVideo();
        // The first request takes the screen, so this one is refused with a different code and
        // leaves the first ad running. Skip(2) below drops the earlier failure and the "available
        // True".
        ads.ShowRewardedVideo();
        host.Step();
        Assert.Equal(["available False", "opened", "started", "show failed " + AdError.AdShowingCode], heard.Skip(2));
    }

    [Fact]
    public void AnInterstitial_LoadsWhenAsked_AndShowsUntilClosed()
    {
        Initialized();
        // More than the load time has passed since Init, yet there is nothing to show: unlike the
        // rewarded video, an interstitial loads only when asked.
        ads.ShowInterstitial();
        host.Step();
        Assert.Equal(["interstitial show failed " + AdError.NoAdsToShowCode], heard);

        ads.LoadInterstitial();
        Seconds(2.1);
        Assert.True(ads.IsInterstitialReady());
        ads.ShowInterstitial();
        host.Step();
        Assert.Equal(AdScreenKind.Interstitial, ads.Showing);
        host.Click(ads.CloseButton!);
        host.Step();

        Assert.Equal(["interstitial show failed 2", "interstitial ready", "interstitial opened", "interstitial show succeeded", "interstitial closed"], heard);
        Assert.False(ads.IsInterstitialReady());
    }

    [Fact]
    public void ABanner_SitsAtTheChosenEdge_AndItsPageOpensOnAClick()
    {
        Initialized();
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Top);
        host.Step();
        var top = host.ScreenPointOf(ads.Banner!);
        // The second load puts the banner at the other edge and is announced again. The 600 is a
        // distance in screen points that only opposite edges would reach.
        ads.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        host.Step();
        var bottom = host.ScreenPointOf(ads.Banner!);
        Assert.True(Math.Abs(top.Y - bottom.Y) > 600, $"top {top}, bottom {bottom}");
        Assert.Equal(["banner loaded", "banner loaded"], heard);

        host.Click(ads.Banner!);
        host.Step();
        Assert.Equal(AdScreenKind.BannerLanding, ads.Showing);
        // Pausing and resuming at once must leave the banner's page open, with a close button that
        // still works.
        ads.SetPaused(true);
        ads.SetPaused(false);
        host.Click(ads.CloseButton!);
        host.Step();

        Assert.Equal(["banner clicked", "banner screen presented", "banner left application", "banner screen dismissed"], heard.Skip(2));
    }

    [Fact]
    public void BeforeInit_InterstitialAndBannerFailToLoad()
    {
        // Both calls return normally without Init; the refusals arrive as events after the step,
        // and no banner object is made.
        ads.LoadInterstitial();
        ads.LoadBanner(BannerSize.Large, BannerPosition.Bottom);
        host.Step();

        Assert.Equal(["interstitial load failed 1", "banner load failed 1"], heard);
        Assert.Null(ads.Banner);
    }

    [Fact]
    public void WithAdapterDebugging_EveryEventIsLogged_AndAFailingHandlerIsLoggedNotFatal()
    {
        using var _ = EngineLog.Capture(out var log);
        ads.SetAdaptersDebug(true);
        // This handler is added after the constructor's, so heard gets its line before the
        // exception. It throws on both availability changes, and the video must still open and
        // start afterwards.
        ads.RewardedVideoAvailabilityChanged += _ => throw new InvalidOperationException("handler broke");
        ads.Init(Key);
        ads.ValidateIntegration();
        Seconds(2.1);
        ads.ShowRewardedVideo();
        host.Step();

        Assert.Contains("Ad mediation event: RewardedVideoAvailabilityChanged", log.Messages(LogLevel.Info));
        Assert.Contains("Ad mediation event: RewardedVideoAdOpened", log.Messages(LogLevel.Info));
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Ad mediation integration: initialized", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Exception?.Message == "handler broke");
        Assert.Equal(["available True", "available False", "opened", "started"], heard);
    }

    [Fact]
    public void TheShippedSettings_HoldAKeyPerPlatform()
    {
        var config = AdMediationConfig.Load();

        // The keys are checked for their form and not their value, so replacing one with another
        // valid key leaves the test passing.
        Assert.True(AdMediationConfig.IsAppKey(config.APP_KEY));
        Assert.True(AdMediationConfig.IsAppKey(config.APP_KEY_IOS));
        Assert.True(config.RewardedVideoSeconds > 0);
        Assert.NotEmpty(config.Creatives);
    }
}
