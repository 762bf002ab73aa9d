/*
 * Echoes the shared content and makes up a post id and a post address.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public sealed class DummySocialShareResult(SocialShareContent shareContent, SocialResultStatusCode statusCode, string? description)
    : DummySocialResult(statusCode, description), ISocialShareResult
{
    public const string PlaceholderRoot = "https://dummy-social.example/";

    public SocialShareContent ShareContent { get; } = shareContent;

    public string PostId => "post_id_" + Guid.NewGuid();

    /// <summary>
    /// Reads PostId, which makes a new Guid each time, so this address carries a different id from
    /// one read separately.
    /// </summary>
    public Uri PostUri => new(PlaceholderRoot + PostId);
}
