/*
 * Checks how an avatar's address becomes a sprite, using real downloads from a loopback server
 * that the testbed starts and Dispose shuts down. An address comes from the friends' list, from a
 * hand-built map or from the provider's login. A missing address or an error status gives a blank
 * sprite, while no answer at all faults the task.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Web;
using SocialAdapter.Facebook.Implementation;

namespace Qdm.Game.Tests.Social.Facebook.Implementation;

/// <summary>Pictures downloaded from the local network's loopback server.</summary>
public sealed class FBSocialUserAvatarTests : IDisposable
{
    private readonly SocialTestbed bed = new(loopback: true);

    public void Dispose() => bed.Dispose();

    private static (int, int, int) Rgb(Sprite sprite, int x, int y)
    {
        var pixel = Assert.IsType<Texture2D>(sprite.Texture).GetPixel(x, y);
        return (pixel.R8, pixel.G8, pixel.B8);
    }

    /// <summary>
    /// A null url leaves "data" out altogether, so the avatar has no address to ask for.
    /// </summary>
    private FBSocialUserAvatar AvatarAt(string? url) => new(
        url == null ? new Dictionary<string, object?>() : new Dictionary<string, object?> { ["data"] = new Dictionary<string, object?> { ["url"] = url } },
        bed.Web);

    [Fact]
    public async Task AFriendsPicture_IsASpriteOverTheWholeDownloadedTexture()
    {
        bed.LoginAdapter();
        var mira = bed.Run(bed.Adapter.GetFriends).FriendsSocialUserProfiles![0];

        var sprite = await mira.UserAvatar!.GetAvatar();

        Assert.Equal((128, 128), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal(new Rect(0, 0, 128, 128), sprite.Region);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        // The shipped picture of Mira: a light head on a plum background.
        Assert.Equal((164, 52, 110), Rgb(sprite, 2, 2));
        Assert.Equal((245, 220, 235), Rgb(sprite, 64, 50));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("100002/feed")]
    [InlineData("999/picture")]
    public async Task NoAddress_OrAnErrorStatus_GivesAnEmptyWhiteSprite(string? path)
    {
        // Only the region is empty: the texture still has a white pixel to read at (0, 0).
        var sprite = await AvatarAt(path == null ? null : bed.Network.GraphRoot + path).GetAvatar();

        Assert.Equal(new Rect(0, 0, 0, 0), sprite.Region);
        Assert.Equal(Vector2.Zero, sprite.Pivot);
        Assert.Equal((255, 255, 255), Rgb(sprite, 0, 0));
    }

    [Fact]
    public async Task ADownloadThatGetsNoAnswer_Faults()
    {
        bed.Network.IsReachable = false;

        // The address is valid, so the fault comes from the unreachable network alone.
        await Assert.ThrowsAsync<WebRequestException>(() => AvatarAt(bed.Network.PictureAddress("100002").AbsoluteUri).GetAvatar());
    }

    [Fact]
    public async Task TheProvidersOwnAvatar_LoadsOnlyWhenLoggedIn()
    {
        bed.Run(bed.Provider.Initialize);
        // Being initialized is not enough; without a login the answer is null, not a blank sprite.
        Assert.Null(await bed.Provider.LoadAvatar());

        bed.Run(bed.Provider.Login);
        var sprite = await bed.Provider.LoadAvatar();

        Assert.Equal((52, 101, 164), Rgb(sprite!, 0, 0));
    }
}
