namespace Qdm.Platform.SocialNetwork;

/// <summary>The part of a social network that changes while it runs: issued tokens, app requests, posts.</summary>
public sealed record SocialNetworkState(
    IReadOnlyList<SocialAccessToken> Tokens,
    IReadOnlyList<SentAppRequest> AppRequests,
    IReadOnlyList<SocialPost> Posts);
