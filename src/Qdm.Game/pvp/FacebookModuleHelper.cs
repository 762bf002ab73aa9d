using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Extensions;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>Downloads players' profile pictures from the social network as sprites, through the engine's web requests.</summary>
public static class FacebookModuleHelper
{
    private const string PictureQuery = "/picture?type=large";

    // The engine has no shared plain white texture; this one stands for it behind every missing picture.
    private static readonly Texture2D WhiteTexture = CreateWhiteTexture();

    /// <summary>
    /// The picture at <paramref name="avatarUri"/> as a sprite over the whole texture; an error status gives the
    /// empty white sprite. Faults when no answer arrives or the content is no picture.
    /// </summary>
    public static async Task<Sprite> GetAvatar(string avatarUri, WebRequests web)
    {
        var request = await web.GetTextureAsync(avatarUri).ToTask();
        var answer = await request;
        if (answer.IsError || answer.Texture is not { } texture) return WhiteSprite();
        return WholeTexture(avatarUri, texture);
    }

    /// <summary>The large picture of a social-network user, whatever the answer's status.</summary>
    public static async Task<Sprite> GetAvatarByFacebookId(Uri graphRoot, string facebookId, WebRequests web)
    {
        var address = PictureAddress(graphRoot, facebookId);
        var request = await web.GetTextureAsync(address).ToTask();
        var answer = await request;
        var texture = answer.Texture ?? throw new WebRequestException("GET " + address + " gave no picture", answer.StatusCode);
        return WholeTexture(address, texture);
    }

    /// <summary>
    /// The address of a user's large picture: the graph root, the social id, "/picture?type=large". The id is
    /// escaped: it comes from other players' records and must stay one segment of the address.
    /// </summary>
    public static string PictureAddress(Uri graphRoot, string socialId) =>
        graphRoot.AbsoluteUri + Uri.EscapeDataString(socialId) + PictureQuery;

    /// <summary>A sprite over an empty rectangle of the plain white texture, pivot at the origin.</summary>
    public static Sprite WhiteSprite() => new("white", WhiteTexture, new Rect(0, 0, 0, 0), Vector2.Zero);

    private static Sprite WholeTexture(string name, Texture2D texture) =>
        new(name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    private static Texture2D CreateWhiteTexture()
    {
        var texture = new Texture2D("white", 4, 4);
        Array.Fill(texture.Pixels, byte.MaxValue);
        return texture;
    }
}
