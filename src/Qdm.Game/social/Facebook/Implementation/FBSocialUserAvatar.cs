using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Core.Extensions;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialUserAvatar : ISocialUserAvatar
{
    // A plain white texture stands for a missing picture, as the engine's own white texture would.
    private static readonly Texture2D WhiteTexture = MakeWhiteTexture();

    private readonly WebRequests? web;

    public FBSocialUserAvatar(IDictionary<string, object?> picture, WebRequests? web = null)
    {
        this.web = web;
        if (picture.TryGetValue("data", out var data) && data is IDictionary<string, object?> map
            && map.TryGetValue("url", out var url) && url is string address
            // A friend's picture address is outside input: one that is no address leaves him without picture.
            && Uri.TryCreate(address, UriKind.Absolute, out var uri))
            AvatarUri = uri;
    }

    public Uri? AvatarUri { get; }

    /// <summary>
    /// The picture as a sprite; a white sprite without size when there is no address or the answer is an
    /// error status. Faults when no answer arrives at all.
    /// </summary>
    public async Task<Sprite> GetAvatar()
    {
        if (AvatarUri == null) return Blank();
        var requests = web ?? throw new InvalidOperationException("This avatar was made without web requests to download it.");
        var request = await requests.GetTextureAsync(AvatarUri.AbsoluteUri).ToTask();
        var answer = await request;
        if (answer.IsError || answer.Texture is not { } texture) return Blank();
        return new Sprite(AvatarUri.AbsoluteUri, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    private static Sprite Blank() => new("avatar", WhiteTexture, new Rect(0, 0, 0, 0), Vector2.Zero);

    private static Texture2D MakeWhiteTexture()
    {
        var texture = new Texture2D("white", 4, 4);
        Array.Fill(texture.Pixels, (byte)255);
        return texture;
    }
}
