using Qdm.Platform.Ads;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow.Ads;

/// <summary>The ads controller over the ad mediation on the headless host: 2 s to load an ad, 15 s of video.</summary>
public sealed class AdsControllerTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly AdMediationConfig config = new()
    {
        APP_KEY = "9e3b1c7a",
        APP_KEY_IOS = "4d2f8a61",
        RewardedVideoSeconds = 15,
        LoadSeconds = 2,
    };

    private readonly EngineLog.CaptureScope capture;
    private readonly RecordingLog log;
    private readonly AdMediation mediation;
    private AdsController controller = null!;

    public AdsControllerTests()
    {
        capture = EngineLog.Capture(out log);
        mediation = AdMediation.Create(host.Scene, config);
    }

    public void Dispose() => capture.Dispose();

    private void Build(string? key = null)
    {
        if (key != null) config.APP_KEY = key;
        controller = new AdsController(mediation, config);
        Seconds(2.1);
    }

    private void Seconds(double seconds) => host.Advance(TimeSpan.FromSeconds(seconds));

    private Task<AdsStatus> ShowRewarded()
    {
        Task<AdsStatus>? shown = null;
        host.Loop.Context.Post(_ => shown = controller.ShowRewarded(), null);
        host.Step();
        return shown!;
    }

    /// <summary>The status a finished wait completed with.</summary>
    private static AdsStatus Status(Task<AdsStatus> shown)
    {
        Assert.True(shown.IsCompletedSuccessfully, "the wait is still pending");
        return shown.GetAwaiter().GetResult();
    }

    [Fact]
    public void Building_StartsTheServiceWithTheAndroidKey_ChecksTheIntegration_AndDebugsItsAdapters()
    {
        config.APP_KEY_IOS = "not a key";
        Build();

        Assert.True(mediation.IsInitialized);
        Assert.Contains(log.Messages(LogLevel.Info), m => m.StartsWith("Ad mediation integration: initialized", StringComparison.Ordinal));
#if DEBUG
        Assert.True(mediation.AdaptersDebug);
#endif
        Assert.True(mediation.IsRewardedVideoAvailable());
    }

    [Fact]
    public void AVideoWatchedToTheEnd_IsOk()
    {
        Build();
        var shown = ShowRewarded();
        Assert.Equal(AdScreenKind.RewardedVideo, mediation.Showing);

        Seconds(14.9);
        Assert.False(shown.IsCompleted);
        Seconds(0.2);

        Assert.Equal(AdsStatus.Ok, Status(shown));
        // Closing the watched video changes nothing.
        host.Click(mediation.CloseButton!);
        Assert.Equal(AdsStatus.Ok, Status(shown));
        Assert.Null(mediation.Showing);
    }

    [Fact]
    public void AVideoClosedBeforeItsEnd_Fails_AndTheNextVideoPaysOnlyItsOwnRequest()
    {
        Build();
        var closedEarly = ShowRewarded();
        Seconds(10);
        host.Click(mediation.CloseButton!);
        host.Step();
        Assert.Equal(AdsStatus.Fail, Status(closedEarly));

        Seconds(2.1);
        var watched = ShowRewarded();
        Seconds(15.1);

        Assert.Equal(AdsStatus.Ok, Status(watched));
        Assert.Equal(AdsStatus.Fail, Status(closedEarly));
    }

    [Fact]
    public void AVideoThatCannotShow_Fails_AndIsLogged()
    {
        Build();
        var first = ShowRewarded();
        Seconds(15.1);
        host.Click(mediation.CloseButton!);

        // The next video is still loading.
        var second = ShowRewarded();
        host.Step();

        Assert.Equal(AdsStatus.Ok, Status(first));
        Assert.Equal(AdsStatus.Fail, Status(second));
        Assert.Equal(["RewardedVideoAdShowFailed: No ads to show (code 2)"], log.Messages(LogLevel.Error));
    }

    [Fact]
    public void EveryChangeOfThePauseState_IsForwarded_UntilDisposed()
    {
        Build();

        host.Scene.SetApplicationPaused(true);
        Assert.True(mediation.IsPaused);
        host.Scene.SetApplicationPaused(false);
        Assert.False(mediation.IsPaused);

        controller.Dispose();
        host.Scene.SetApplicationPaused(true);
        Assert.False(mediation.IsPaused);
    }

    [Fact]
    public void AnInterstitialTheServiceOffers_IsShownAtOnce_AndABannerFollowsItsClose()
    {
        Build();

        mediation.LoadInterstitial();
        Seconds(2.1);
        Assert.Equal(AdScreenKind.Interstitial, mediation.Showing);
        Assert.Null(mediation.Banner);

        host.Click(mediation.CloseButton!);
        host.Step();

        Assert.NotNull(mediation.Banner);
        Assert.Equal(0f, mediation.Banner!.RectTransform.AnchorMin.Y);
    }

    [Fact]
    public void FailuresOfTheService_AreLoggedAsErrors()
    {
        Build(key: "xyz");

        mediation.LoadInterstitial();
        mediation.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        mediation.ShowInterstitial();
        host.Step();

        Assert.Equal(
            [
                "Ad mediation: the application key is not eight hexadecimal digits; no ads will load.",
                "InterstitialAdLoadFailed: The ad mediation is not initialized (code 1)",
                "OnBannerAdLoadFailed: The ad mediation is not initialized (code 1)",
                "InterstitialAdShowFailed The ad mediation is not initialized (code 1)",
            ],
            log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Disposing_RemovesTheHandlers()
    {
        Build();
        controller.Dispose();

        var shown = ShowRewarded();
        Seconds(15.1);

        Assert.False(shown.IsCompleted);
    }
}
