using Qdm.Platform.Assets;

namespace Qdm.Platform.Ads;

/// <summary>
/// The game's account with the ad-mediation service and how its ads run: the application key per platform
/// (eight hexadecimal digits, set per deployment), the rewarded-video placement, how long a video lasts and
/// how long the service takes to have the next ad ready, and the advertisements it shows. The configuration
/// asset "AdMediationConfig".
/// </summary>
public sealed class AdMediationConfig
{
    public const string AssetName = "AdMediationConfig";

    /// <summary>The application key of the Android build.</summary>
    public string APP_KEY = "";

    /// <summary>The application key of the iOS build.</summary>
    public string APP_KEY_IOS = "";

    public AdPlacementConfig RewardedPlacement = new();

    public float RewardedVideoSeconds = 15;

    public float LoadSeconds = 2;

    public List<string> Creatives = [];

    /// <exception cref="ConfigAssetException">The asset is missing or malformed.</exception>
    public static AdMediationConfig Load(ConfigAssetLoader? loader = null) =>
        (loader ?? new ConfigAssetLoader(generated: PlatformConfigJsonContext.Default)).Load<AdMediationConfig>(AssetName);

    /// <summary>Whether a text has the shape of an application key.</summary>
    public static bool IsAppKey(string? key) => key is { Length: 8 } && key.All(char.IsAsciiHexDigit);
}
