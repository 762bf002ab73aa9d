namespace Qdm.Platform.SocialNetwork;

/// <summary>The outcome of the app-request dialog: the request's id and the recipients it went to.</summary>
public sealed class SocialAppRequestResult(bool cancelled, string? error, string? rawResult, string? requestId, IReadOnlyList<string>? to)
    : SocialNetworkResult(cancelled, error, rawResult)
{
    public string? RequestId { get; } = requestId;

    public IReadOnlyList<string>? To { get; } = to;
}
