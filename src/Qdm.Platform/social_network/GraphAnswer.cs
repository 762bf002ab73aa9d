namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The network's answer to a graph request: an HTTP-like status, the JSON body and, for a failed request,
/// the message of its "error" object.
/// </summary>
public sealed record GraphAnswer(int StatusCode, string Body, string? ErrorMessage)
{
    public bool IsError => ErrorMessage != null;
}
