using Qdm.Platform.Assets;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// Where the social network lives: its graph root (pictures: root + user id + "/picture"), its web root
/// (posts: root + user id + "/posts/" + post id), and for the local network its data file and picture
/// folder under assets/. The configuration asset "SocialNetworkConfig"; without it, the local network.
/// </summary>
public sealed class SocialNetworkConfig
{
    public const string AssetName = "SocialNetworkConfig";
    public const string LocalGraphRoot = "https://graph.social.invalid/";
    public const string LocalWebRoot = "https://www.social.invalid/";

    public string GraphRoot = LocalGraphRoot;
    public string WebRoot = LocalWebRoot;

    /// <summary>The local network's data file, relative to the assets folder.</summary>
    public string DataFile = "social/network.json";

    /// <summary>The folder of the local network's pictures, relative to the assets folder.</summary>
    public string PictureFolder = "art/social";

    public Uri GraphRootUri => Root(GraphRoot);

    public Uri WebRootUri => Root(WebRoot);

    /// <summary>The asset from <paramref name="loader"/> (the game's assets/config by default), or the defaults when there is none.</summary>
    public static SocialNetworkConfig Load(ConfigAssetLoader? loader = null)
    {
        loader ??= new ConfigAssetLoader(generated: PlatformConfigJsonContext.Default);
        return loader.Exists(AssetName) ? loader.Load<SocialNetworkConfig>(AssetName) : new SocialNetworkConfig();
    }

    private static Uri Root(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ConfigAssetException($"Configuration asset \"{AssetName}\" has no web address for a root: \"{text}\"", AssetName);
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }
}
