using System.Net;
using System.Text;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The network's web addresses and what they answer: a user's picture under the graph root and a post's
/// page under the web root. Shared by the loopback server of the tests and the game's in-process handler.
/// </summary>
public static class SocialNetworkPages
{
    public sealed record Page(HttpStatusCode Status, string MediaType, byte[] Body);

    /// <summary>The page at <paramref name="address"/>, or null when the address is not the network's.</summary>
    public static Page? Answer(LocalSocialNetwork network, Uri address)
    {
        if (Under(network.GraphRoot, address) is { } graphPath)
        {
            return graphPath is [var userId, "picture"] && network.ReadPicture(userId) is { } picture
                ? new Page(HttpStatusCode.OK, picture.MediaType, picture.Bytes)
                : Text(HttpStatusCode.NotFound, "not found");
        }
        if (Under(network.WebRoot, address) is { } webPath)
        {
            if (webPath is [var owner, "posts", var postId] && network.FindPost(owner, postId) is { } post)
            {
                var title = WebUtility.HtmlEncode(post.Title ?? post.Link?.AbsoluteUri ?? "");
                var link = WebUtility.HtmlEncode(post.Link?.AbsoluteUri ?? "");
                var html = $"<!DOCTYPE html><html><head><title>{title}</title></head><body><a href=\"{link}\">{title}</a></body></html>";
                return new Page(HttpStatusCode.OK, "text/html; charset=utf-8", Encoding.UTF8.GetBytes(html));
            }
            return NotFound;
        }
        return null;
    }

    // The answer to the web root itself, the connectivity probe's page once a second: made once.
    private static readonly Page NotFound = Text(HttpStatusCode.NotFound, "not found");

    private static readonly string[] RootPath = [""];

    public static Page Text(HttpStatusCode status, string text) =>
        new(status, "text/plain; charset=utf-8", Encoding.UTF8.GetBytes(text));

    private static string[]? Under(Uri root, Uri address)
    {
        if (!address.IsAbsoluteUri || !string.Equals(address.Host, root.Host, StringComparison.OrdinalIgnoreCase)) return null;
        // The root itself, asked again and again by the probe, without cutting its address apart each time.
        if (string.Equals(address.AbsoluteUri, root.AbsoluteUri, StringComparison.OrdinalIgnoreCase)) return RootPath;
        var left = address.GetLeftPart(UriPartial.Path);
        if (!left.StartsWith(root.AbsoluteUri, StringComparison.OrdinalIgnoreCase)) return null;
        return [.. left[root.AbsoluteUri.Length..].Split('/').Select(Uri.UnescapeDataString)];
    }
}
