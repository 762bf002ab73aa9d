/*
 * Serves pictures from a loopback HTTP server and checks what WebRequests.GetTextureAsync makes of
 * them: a decoded texture, an answer without one for an error status, or an exception for content
 * that is no image. Each test registers an answer for a path, requests the same path below BaseUrl
 * and inspects the result. xUnit builds a new instance for each test, so the server and the client
 * are not shared between tests.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Web;
using StbImageWriteSharp;

namespace Qdm.Platform.Tests.Web;

public sealed class WebTextureTests : IDisposable
{
    private readonly LoopbackServer server = new();
    private readonly WebRequests web = new(new FakeTimeProvider());

    public void Dispose()
    {
        web.Dispose();
        server.Dispose();
    }

    /// <summary>
    /// Gives an opaque red picture with one green pixel. Pixels are four bytes in RGBA order, so
    /// pixel i starts at i * 4 and its alpha is at i * 4 + 3.
    /// </summary>
    private static byte[] Picture(int width, int height, bool jpeg)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            rgba[i * 4] = 255;
            rgba[i * 4 + 3] = 255;
        }
        // A green top-left pixel, to see that rows come from the top.
        rgba[1] = 255;
        rgba[0] = 0;
        using var stream = new MemoryStream();
        var writer = new ImageWriter();
        if (jpeg) writer.WriteJpg(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream, 100);
        else writer.WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    [Fact]
    public async Task Png_IsDecodedToATextureOfItsSize_RowsFromTheTop()
    {
        server.Answer("/me.png", 200, Picture(200, 100, jpeg: false));

        var answer = await web.GetTextureAsync(server.BaseUrl + "me.png");

        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        Assert.False(answer.IsError);
        // Width and height differ, so swapped dimensions would fail here.
        Assert.Equal((200, 100), (answer.Texture!.Width, answer.Texture.Height));
        // With the rows upside down this pixel would be red and its green value 0.
        Assert.Equal((byte)255, answer.Texture.GetPixel(0, 0).G8);
        Assert.Equal((byte)255, answer.Texture.GetPixel(1, 0).R8);
        Assert.Equal((byte)0, answer.Texture.GetPixel(1, 0).G8);
    }

    [Fact]
    public async Task Jpeg_IsDecoded()
    {
        server.Answer("/me.jpg", 200, Picture(16, 8, jpeg: true));

        var answer = await web.GetTextureAsync(server.BaseUrl + "me.jpg");

        Assert.Equal((16, 8), (answer.Texture!.Width, answer.Texture.Height));
        // JPEG is lossy, so the corner farthest from the green pixel is only required to be nearly
        // full red.
        Assert.True(answer.Texture.GetPixel(15, 7).R8 > 240);
    }

    [Fact]
    public async Task AnErrorStatus_IsAnAnswerWithoutTexture()
    {
        server.Answer("/gone.png", 404, [1, 2, 3]);

        var answer = await web.GetTextureAsync(server.BaseUrl + "gone.png");

        Assert.Equal(HttpStatusCode.NotFound, answer.StatusCode);
        Assert.True(answer.IsError);
        Assert.Null(answer.Texture);
    }

    [Fact]
    public async Task ContentThatIsNoImage_FaultsTheRequest()
    {
        server.Answer("/page.png", 200, "<html></html>"u8.ToArray());

        var e = await Assert.ThrowsAsync<WebRequestException>(() => web.GetTextureAsync(server.BaseUrl + "page.png"));

        Assert.StartsWith($"GET {server.BaseUrl}page.png cannot be read as a texture: ", e.Message);
        // The status stays 200, as the transfer succeeded and only the decoding failed.
        Assert.Equal(HttpStatusCode.OK, e.StatusCode);
    }
}
