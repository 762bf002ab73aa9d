using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Ads;

/// <summary>
/// The ad-mediation service as the game reaches it: initialised with the application key, it loads a
/// rewarded video and, when asked, an interstitial and a banner, and shows them over the game. A rewarded
/// video plays in a full-screen overlay with a countdown and a close button, and is rewarded only once the
/// countdown has run out; closing it earlier only closes it. Loading and playing stand still while the game
/// has forwarded a pause. Every event is posted to the main thread, so none fires inside the call that
/// caused it. The overlay survives scene reloads. Used from the main thread.
/// </summary>
public sealed class AdMediation : Component
{
    public const int DefaultSortingOrder = 1200;

    private static readonly Color BannerColor = Color.FromBytes(255, 196, 0);

    private AdMediationConfig config = new();
    private bool initialized;
    private bool adaptersDebug;
    private bool paused;
    private double rewardedLoading = -1;
    private double interstitialLoading = -1;
    private bool rewardedAvailable;
    private bool interstitialReady;
    private AdScreen? screen;
    private Button? banner;
    private int nextCreative;

    public event Action? InterstitialAdReady;

    public event Action<AdError>? InterstitialAdLoadFailed;

    public event Action? InterstitialAdShowSucceeded;

    public event Action<AdError>? InterstitialAdShowFailed;

    public event Action? InterstitialAdClicked;

    public event Action? InterstitialAdOpened;

    public event Action? InterstitialAdClosed;

    public event Action? RewardedVideoAdOpened;

    public event Action? RewardedVideoAdClosed;

    public event Action<bool>? RewardedVideoAvailabilityChanged;

    public event Action? RewardedVideoAdStarted;

    public event Action? RewardedVideoAdEnded;

    public event Action<Placement>? RewardedVideoAdRewarded;

    public event Action<AdError>? RewardedVideoAdShowFailed;

    public event Action? BannerAdLoaded;

    public event Action<AdError>? BannerAdLoadFailed;

    public event Action? BannerAdClicked;

    public event Action? BannerAdScreenPresented;

    public event Action? BannerAdScreenDismissed;

    public event Action? BannerAdLeftApplication;

    public bool IsInitialized => initialized;

    public bool IsPaused => paused;

    public bool AdaptersDebug => adaptersDebug;

    /// <summary>What the overlay shows, or null when no ad is on screen.</summary>
    public AdScreenKind? Showing => screen?.Kind;

    public TextLabel? CountdownLabel => screen?.Countdown;

    public Button? CloseButton => screen?.Close;

    /// <summary>The banner on screen (a click opens the advertiser's page), or null.</summary>
    public Button? Banner => banner;

    public static AdMediation Create(Scene scene, AdMediationConfig config, int sortingOrder = DefaultSortingOrder)
    {
        ArgumentNullException.ThrowIfNull(config);
        var canvas = Widgets.Canvas(scene, "AdMediation", sortingOrder: sortingOrder);
        scene.KeepOnLoad(canvas.SceneObject);
        return canvas.SceneObject.AddComponent<AdMediation>(m => m.config = config);
    }

    /// <summary>Starts the service for the game's account; a key that is not one leaves it without ads.</summary>
    public void Init(string appKey)
    {
        if (initialized) return;
        // The key itself stays out of the log: it belongs to the game's account.
        if (!AdMediationConfig.IsAppKey(appKey))
        {
            EngineLog.Error("Ad mediation: the application key is not eight hexadecimal digits; no ads will load.");
            return;
        }

        initialized = true;
        rewardedLoading = config.LoadSeconds;
        Due();
    }

    /// <summary>Writes to the log whether the service is set up to serve each kind of ad.</summary>
    public void ValidateIntegration()
    {
        if (!initialized)
        {
            EngineLog.Warning("Ad mediation integration: not initialized; rewarded video, interstitial and banner cannot load.");
            return;
        }

        EngineLog.Info("Ad mediation integration: initialized; rewarded video (" + config.RewardedPlacement.Name + "), interstitial and banner ready to load.");
    }

    /// <summary>With debugging on, every event is written to the log as it is raised.</summary>
    public void SetAdaptersDebug(bool enabled) => adaptersDebug = enabled;

    /// <summary>The game's pause state: while paused, nothing loads and a playing video stands still.</summary>
    public void SetPaused(bool isPaused)
    {
        if (paused == isPaused) return;
        paused = isPaused;
        // Pausing on the advertiser's page means the player went on to the advertiser.
        if (isPaused && screen?.Kind == AdScreenKind.BannerLanding)
            Raise(nameof(BannerAdLeftApplication), () => BannerAdLeftApplication?.Invoke());
    }

    public bool IsRewardedVideoAvailable() => rewardedAvailable;

    /// <summary>Plays the loaded rewarded video at the placement (by default the configured one).</summary>
    public void ShowRewardedVideo(string? placementName = null)
    {
        var error = !initialized ? AdError.NotInitialized : screen != null ? AdError.AdShowing : !rewardedAvailable ? AdError.NoAdsToShow : null;
        if (error != null)
        {
            Raise(nameof(RewardedVideoAdShowFailed), () => RewardedVideoAdShowFailed?.Invoke(error));
            return;
        }

        rewardedAvailable = false;
        Raise(nameof(RewardedVideoAvailabilityChanged), () => RewardedVideoAvailabilityChanged?.Invoke(false));
        var placed = config.RewardedPlacement;
        var placement = new Placement(placementName ?? placed.Name, placed.RewardName, placed.RewardAmount);
        Open(AdScreenKind.RewardedVideo, placement, config.RewardedVideoSeconds);
        Raise(nameof(RewardedVideoAdOpened), () => RewardedVideoAdOpened?.Invoke());
        Raise(nameof(RewardedVideoAdStarted), () => RewardedVideoAdStarted?.Invoke());
    }

    public void LoadInterstitial()
    {
        if (!initialized)
        {
            Raise(nameof(InterstitialAdLoadFailed), () => InterstitialAdLoadFailed?.Invoke(AdError.NotInitialized));
            return;
        }

        if (!interstitialReady && interstitialLoading < 0)
        {
            interstitialLoading = config.LoadSeconds;
            Due();
        }
    }

    public bool IsInterstitialReady() => interstitialReady;

    public void ShowInterstitial()
    {
        var error = !initialized ? AdError.NotInitialized : screen != null ? AdError.AdShowing : !interstitialReady ? AdError.NoAdsToShow : null;
        if (error != null)
        {
            Raise(nameof(InterstitialAdShowFailed), () => InterstitialAdShowFailed?.Invoke(error));
            return;
        }

        interstitialReady = false;
        Open(AdScreenKind.Interstitial, null, 0);
        Raise(nameof(InterstitialAdOpened), () => InterstitialAdOpened?.Invoke());
        Raise(nameof(InterstitialAdShowSucceeded), () => InterstitialAdShowSucceeded?.Invoke());
    }

    /// <summary>Puts a banner at the top or bottom of the screen, in place of any banner before it.</summary>
    public void LoadBanner(BannerSize size, BannerPosition position)
    {
        if (!initialized)
        {
            Raise(nameof(BannerAdLoadFailed), () => BannerAdLoadFailed?.Invoke(AdError.NotInitialized));
            return;
        }

        DestroyBanner();
        var pixels = size switch
        {
            BannerSize.Banner => new Vector2(320, 50),
            BannerSize.Large => new Vector2(320, 90),
            BannerSize.Rectangle => new Vector2(300, 250),
            _ => throw new ArgumentOutOfRangeException(nameof(size), size, "Not a banner size."),
        };
        var made = Widgets.Button(Transform, "Banner", NextCreative(), Vector2.Zero, pixels, color: BannerColor);
        var label = made.SceneObject.GetComponentInChildren<TextLabel>()!;
        label.Color = Color.FromBytes(30, 30, 30);
        label.FontSize = 18;
        var rect = made.RectTransform;
        var y = position == BannerPosition.Top ? 1f : 0f;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, y);
        rect.Pivot = new Vector2(0.5f, y);
        rect.AnchoredPosition = Vector2.Zero;
        made.OnClick.AddListener(() =>
        {
            Raise(nameof(BannerAdClicked), () => BannerAdClicked?.Invoke());
            if (screen != null) return;
            Open(AdScreenKind.BannerLanding, null, 0);
            Raise(nameof(BannerAdScreenPresented), () => BannerAdScreenPresented?.Invoke());
        });
        banner = made;
        Raise(nameof(BannerAdLoaded), () => BannerAdLoaded?.Invoke());
    }

    public void HideBanner() => banner?.SceneObject.SetActive(false);

    public void DisplayBanner() => banner?.SceneObject.SetActive(true);

    public void DestroyBanner()
    {
        if (banner != null) Scene.Destroy(banner.SceneObject);
        banner = null;
    }

    protected internal override void Update()
    {
        if (paused) return;
        var elapsed = (double)Scene.DeltaTime;
        if (Loaded(ref rewardedLoading, elapsed))
        {
            rewardedAvailable = true;
            Raise(nameof(RewardedVideoAvailabilityChanged), () => RewardedVideoAvailabilityChanged?.Invoke(true));
        }

        if (Loaded(ref interstitialLoading, elapsed))
        {
            interstitialReady = true;
            Raise(nameof(InterstitialAdReady), () => InterstitialAdReady?.Invoke());
        }

        if (screen is not { Kind: AdScreenKind.RewardedVideo, Watched: false } playing)
        {
            // Nothing loads and no video counts down: the frames until a load or a video change nothing.
            if (rewardedLoading < 0 && interstitialLoading < 0) Scene.Sleep(this);
            return;
        }
        playing.Remaining -= elapsed;
        if (playing.Remaining <= 0)
        {
            playing.Watched = true;
            var placement = playing.Placement!;
            Raise(nameof(RewardedVideoAdEnded), () => RewardedVideoAdEnded?.Invoke());
            Raise(nameof(RewardedVideoAdRewarded), () => RewardedVideoAdRewarded?.Invoke(placement));
        }

        playing.ShowRemaining();
    }

    // A countdown started: back in the frames.
    private void Due()
    {
        if (asleep) Scene.Wake(this);
    }

    private static bool Loaded(ref double left, double elapsed)
    {
        if (left < 0) return false;
        left -= elapsed;
        if (left > 0) return false;
        left = -1;
        return true;
    }

    private void Open(AdScreenKind kind, Placement? placement, double seconds)
    {
        var opened = AdScreen.Build(Transform, kind, NextCreative(), placement, seconds);
        screen = opened;
        Due();
        if (kind == AdScreenKind.RewardedVideo) opened.ShowRemaining();
        opened.Close.OnClick.AddListener(() => Close(opened));
        if (kind == AdScreenKind.Interstitial)
        {
            // The whole advertisement is the advertiser's link.
            opened.Root.AddComponent<Button>().OnClick.AddListener(() => Raise(nameof(InterstitialAdClicked), () => InterstitialAdClicked?.Invoke()));
        }
    }

    private void Close(AdScreen closing)
    {
        // The window goes at the end of the tick; a second press before that closes nothing.
        if (screen != closing) return;
        screen = null;
        Scene.Destroy(closing.Root);
        switch (closing.Kind)
        {
            case AdScreenKind.RewardedVideo:
                Raise(nameof(RewardedVideoAdClosed), () => RewardedVideoAdClosed?.Invoke());
                rewardedLoading = config.LoadSeconds;
                Due();
                break;
            case AdScreenKind.Interstitial:
                Raise(nameof(InterstitialAdClosed), () => InterstitialAdClosed?.Invoke());
                break;
            case AdScreenKind.BannerLanding:
                Raise(nameof(BannerAdScreenDismissed), () => BannerAdScreenDismissed?.Invoke());
                break;
        }
    }

    private string NextCreative()
    {
        if (config.Creatives.Count == 0) return "Your ad here";
        var creative = config.Creatives[nextCreative % config.Creatives.Count];
        nextCreative++;
        return creative;
    }

    private void Raise(string name, Action deliver)
    {
        Scene.Loop.Context.Post(_ =>
        {
            if (adaptersDebug) EngineLog.Info("Ad mediation event: " + name);
            try
            {
                deliver();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "Ad mediation: a handler of " + name + " failed: " + e.Message);
            }
        }, null);
    }
}
