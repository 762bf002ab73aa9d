namespace Qdm.Platform.SocialNetwork;

/// <summary>An app request as the network keeps it: who sent it to whom, with what.</summary>
public sealed record SentAppRequest(
    string Id,
    string From,
    IReadOnlyList<string> To,
    string? Title,
    string Message,
    string? Data,
    DateTimeOffset CreatedTime);
