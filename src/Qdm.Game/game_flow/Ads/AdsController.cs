using Qdm.Platform.Ads;
using Qdm.Platform.Logging;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Connects the game to the ad-mediation service: starts it with the game's application key, answers its
/// interstitial, rewarded-video and banner events, forwards the application's pause state, and plays rewarded
/// videos for the watch-ads requests. Built once per scene; main thread only.
/// </summary>
public sealed class AdsController : IAdsController
{
    private readonly CompositeDisposable disposables;
    private readonly Subject<AdsStatus> rewardedStatus;
    private readonly AdMediation mediation;

    /// <param name="mediation">The service; it outlives the scene.</param>
    /// <param name="config">The game's account with the service: the Android key is the one this build uses.</param>
    public AdsController(AdMediation mediation, AdMediationConfig config)
    {
        ArgumentNullException.ThrowIfNull(mediation);
        ArgumentNullException.ThrowIfNull(config);
        this.mediation = mediation;
        disposables = new CompositeDisposable();
        rewardedStatus = new Subject<AdsStatus>();

        mediation.Init(config.APP_KEY);
        mediation.ValidateIntegration();
#if DEBUG
        mediation.SetAdaptersDebug(true);
#endif
        AddHandlers();

        // The watcher lives in the scene, so the forwarding ends with it.
        var watcher = mediation.Scene.CreateObject("ApplicationPause").AddComponent<ApplicationPauseWatcher>();
        watcher.Paused.Subscribe(mediation.SetPaused).AddTo(disposables);
    }

    public async Task<AdsStatus> ShowRewarded()
    {
        // Listening before asking: the service may answer at its next event pass.
        var status = rewardedStatus.FirstAsync();
        mediation.ShowRewardedVideo();
        return await status;
    }

    public void Dispose() => disposables.Dispose();

    private void AddHandlers()
    {
        Action interstitialReady = () => mediation.ShowInterstitial();
        Action<AdError> interstitialLoadFailed = error => EngineLog.Error(string.Format(null, "InterstitialAdLoadFailed: {0}", error));
        Action interstitialShowSucceeded = static () => { };
        Action<AdError> interstitialShowFailed = error => EngineLog.Error(string.Format(null, "InterstitialAdShowFailed {0}", error));
        Action interstitialClicked = static () => { };
        Action interstitialOpened = static () => { };
        Action interstitialClosed = () => mediation.LoadBanner(BannerSize.Banner, BannerPosition.Bottom);
        Action rewardedOpened = static () => { };
        // A video closed before its end pays nothing: its request is answered, or the next video that pays
        // would pay it too.
        Action rewardedClosed = () => rewardedStatus.OnNext(AdsStatus.Fail);
        Action<bool> rewardedAvailability = static _ => { };
        Action rewardedStarted = static () => { };
        Action rewardedEnded = static () => { };
        Action<Placement> rewarded = _ => rewardedStatus.OnNext(AdsStatus.Ok);
        Action<AdError> rewardedShowFailed = error =>
        {
            EngineLog.Error(string.Format(null, "RewardedVideoAdShowFailed: {0}", error));
            rewardedStatus.OnNext(AdsStatus.Fail);
        };
        Action bannerLoaded = static () => { };
        Action<AdError> bannerLoadFailed = error => EngineLog.Error(string.Format(null, "OnBannerAdLoadFailed: {0}", error));
        Action bannerClicked = static () => { };
        Action bannerScreenPresented = static () => { };
        Action bannerScreenDismissed = static () => { };
        Action bannerLeftApplication = static () => { };

        mediation.InterstitialAdReady += interstitialReady;
        mediation.InterstitialAdLoadFailed += interstitialLoadFailed;
        mediation.InterstitialAdShowSucceeded += interstitialShowSucceeded;
        mediation.InterstitialAdShowFailed += interstitialShowFailed;
        mediation.InterstitialAdClicked += interstitialClicked;
        mediation.InterstitialAdOpened += interstitialOpened;
        mediation.InterstitialAdClosed += interstitialClosed;
        mediation.RewardedVideoAdOpened += rewardedOpened;
        mediation.RewardedVideoAdClosed += rewardedClosed;
        mediation.RewardedVideoAvailabilityChanged += rewardedAvailability;
        mediation.RewardedVideoAdStarted += rewardedStarted;
        mediation.RewardedVideoAdEnded += rewardedEnded;
        mediation.RewardedVideoAdRewarded += rewarded;
        mediation.RewardedVideoAdShowFailed += rewardedShowFailed;
        mediation.BannerAdLoaded += bannerLoaded;
        mediation.BannerAdLoadFailed += bannerLoadFailed;
        mediation.BannerAdClicked += bannerClicked;
        mediation.BannerAdScreenPresented += bannerScreenPresented;
        mediation.BannerAdScreenDismissed += bannerScreenDismissed;
        mediation.BannerAdLeftApplication += bannerLeftApplication;

        Disposable.Create(() =>
        {
            mediation.InterstitialAdReady -= interstitialReady;
            mediation.InterstitialAdLoadFailed -= interstitialLoadFailed;
            mediation.InterstitialAdShowSucceeded -= interstitialShowSucceeded;
            mediation.InterstitialAdShowFailed -= interstitialShowFailed;
            mediation.InterstitialAdClicked -= interstitialClicked;
            mediation.InterstitialAdOpened -= interstitialOpened;
            mediation.InterstitialAdClosed -= interstitialClosed;
            mediation.RewardedVideoAdOpened -= rewardedOpened;
            mediation.RewardedVideoAdClosed -= rewardedClosed;
            mediation.RewardedVideoAvailabilityChanged -= rewardedAvailability;
            mediation.RewardedVideoAdStarted -= rewardedStarted;
            mediation.RewardedVideoAdEnded -= rewardedEnded;
            mediation.RewardedVideoAdRewarded -= rewarded;
            mediation.RewardedVideoAdShowFailed -= rewardedShowFailed;
            mediation.BannerAdLoaded -= bannerLoaded;
            mediation.BannerAdLoadFailed -= bannerLoadFailed;
            mediation.BannerAdClicked -= bannerClicked;
            mediation.BannerAdScreenPresented -= bannerScreenPresented;
            mediation.BannerAdScreenDismissed -= bannerScreenDismissed;
            mediation.BannerAdLeftApplication -= bannerLeftApplication;
        }).AddTo(disposables);
    }
}
