/*
 * Turns avatar addresses into sprites through HTTP requests to a loopback server; xUnit makes a
 * new instance, and so a new server, for each test. A test registers an answer for a path, lets
 * FacebookModuleHelper.GetAvatar fetch it with the WebRequests field, and inspects the sprite's
 * region, pivot and texture. Three outcomes are kept apart: a picture, an empty white sprite for
 * an error status or a missing address, and an exception when nobody answers.
 */
using System.Numerics;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using SocialAdapter.Facebook.Implementation;
using StbImageWriteSharp;

namespace Qdm.Game.Tests.Pvp;

public sealed class FacebookModuleHelperTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly WebRequests web = new(new FakeTimeProvider());

    public void Dispose()
    {
        web.Dispose();
        server.Dispose();
    }

    private static byte[] Png(int width, int height)
    {
        // Four bytes per pixel match the RGBA components given to the writer, so 200 by 100 pixels
        // take 80,000 bytes.
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(new byte[width * height * 4], width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public async Task APicture_BecomesASpriteOverTheWholeTexture_PivotInTheMiddle()
    {
        server.Answer("/100002/picture", 200, Png(200, 100));

        var sprite = await FacebookModuleHelper.GetAvatar(server.BaseUrl + "100002/picture?type=large", web);

        Assert.Equal(new Rect(0, 0, 200, 100), sprite.Region);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal((200, 100), (sprite.Texture.Width, sprite.Texture.Height));
    }

    [Fact]
    public async Task AnErrorStatus_GivesTheEmptyWhiteSprite()
    {
        server.Answer("/gone/picture", 404, "no such user"u8.ToArray());

        var sprite = await FacebookModuleHelper.GetAvatar(server.BaseUrl + "gone/picture", web);

        Assert.Equal(new Rect(0, 0, 0, 0), sprite.Region);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        var white = Assert.IsType<Qdm.Platform.Engine.Drawing.Texture2D>(sprite.Texture);
        Assert.All(white.Pixels, b => Assert.Equal(byte.MaxValue, b));
    }

    [Fact]
    public async Task AProfileWithoutPictureAddress_GetsTheWhiteSpriteWithoutARequest()
    {
        var sprite = await new FBSocialUserAvatar(new Dictionary<string, object?>(), web).GetAvatar();

        Assert.Equal(new Rect(0, 0, 0, 0), sprite.Region);
    }

    [Fact]
    public async Task NoAnswer_FaultsTheDownload()
    {
        // This server only lends its address, read before Dispose; by the time of the request
        // nothing listens there.
        var closed = new LoopbackServer();
        var address = closed.BaseUrl + "me/picture";
        closed.Dispose();

        await Assert.ThrowsAsync<WebRequestException>(() => FacebookModuleHelper.GetAvatar(address, web));
    }

    /// <summary>
    /// In the second case the slash of "../me" is escaped to %2F, so the id cannot climb out of its
    /// path segment.
    /// </summary>
    [Theory]
    [InlineData("100002", "https://graph.example/100002/picture?type=large")]
    [InlineData("../me", "https://graph.example/..%2Fme/picture?type=large")]
    public void ThePictureAddress_KeepsTheSocialIdOneSegment(string socialId, string address)
    {
        Assert.Equal(address, FacebookModuleHelper.PictureAddress(new Uri("https://graph.example/"), socialId));
    }
}
