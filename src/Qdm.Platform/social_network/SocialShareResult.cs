namespace Qdm.Platform.SocialNetwork;

/// <summary>The outcome of the share dialog: the id of the post made, when the network names one.</summary>
public sealed class SocialShareResult(bool cancelled, string? error, string? rawResult, string? postId)
    : SocialNetworkResult(cancelled, error, rawResult)
{
    public string? PostId { get; } = postId;
}
