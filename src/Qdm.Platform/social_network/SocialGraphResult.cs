namespace Qdm.Platform.SocialNetwork;

/// <summary>The answer to a graph request.</summary>
public sealed class SocialGraphResult(bool cancelled, string? error, string? rawResult)
    : SocialNetworkResult(cancelled, error, rawResult);
