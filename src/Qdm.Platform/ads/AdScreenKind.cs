namespace Qdm.Platform.Ads;

/// <summary>What the mediation's full-screen overlay is showing.</summary>
public enum AdScreenKind
{
    RewardedVideo,
    Interstitial,

    /// <summary>The advertiser's page, opened by a click on the banner.</summary>
    BannerLanding,
}
