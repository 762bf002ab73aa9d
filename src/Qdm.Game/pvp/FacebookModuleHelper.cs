using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>Downloads players' profile pictures from the social network as sprites.</summary>
public static class FacebookModuleHelper
{
    private const string PictureQuery = "/picture?type=large";

    // The engine has no shared plain white texture; this one stands for it behind every missing picture.
    private static readonly Texture2D WhiteTexture = CreateWhiteTexture();

    private static readonly Lazy<Uri> GraphRoot = new(() => SocialNetworkConfig.Load().GraphRootUri);

    private static volatile WebRequests requests = new();

    /// <summary>The engine's web requests the downloads go through; the composition root sets the game's own.</summary>
    public static WebRequests Requests
    {
        get => requests;
        set => requests = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The picture at <paramref name="avatarUri"/>; an error status gives the empty white sprite.</summary>
    public static Task<Sprite> GetAvatar(string avatarUri) => GetAvatar(avatarUri, Requests);

    public static async Task<Sprite> GetAvatar(string avatarUri, WebRequests web)
    {
        var answer = await web.GetTextureAsync(avatarUri);
        if (answer.IsError || answer.Texture is not { } texture) return WhiteSprite();
        return new Sprite(avatarUri, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The picture of a social-network user, whatever the answer's status.</summary>
    public static Task<Sprite> GetAvatarByFacebookId(string facebookId) => GetAvatarByFacebookId(facebookId, Requests);

    public static async Task<Sprite> GetAvatarByFacebookId(string facebookId, WebRequests web)
    {
        var address = PictureAddress(GraphRoot.Value, facebookId);
        var answer = await web.GetTextureAsync(address);
        var texture = answer.Texture ?? throw new WebRequestException("GET " + address + " gave no picture", answer.StatusCode);
        return new Sprite(address, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>
    /// The address of a user's large picture: the graph root, the social id, "/picture?type=large". The id is
    /// escaped: it comes from other players' records and must stay one segment of the address.
    /// </summary>
    public static string PictureAddress(Uri graphRoot, string socialId) =>
        graphRoot.AbsoluteUri + Uri.EscapeDataString(socialId) + PictureQuery;

    /// <summary>A sprite over an empty rectangle of the plain white texture, pivot at the origin.</summary>
    public static Sprite WhiteSprite() => new("white", WhiteTexture, new Rect(0, 0, 0, 0), Vector2.Zero);

    private static Texture2D CreateWhiteTexture()
    {
        var texture = new Texture2D("white", 4, 4);
        Array.Fill(texture.Pixels, byte.MaxValue);
        return texture;
    }
}
