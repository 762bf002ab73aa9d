namespace Qdm.Platform.SocialNetwork;

/// <summary>An app request waiting for the player, as the data file describes it.</summary>
public sealed class SocialAppRequestRecord
{
    /// <summary>The request's own id; the graph names it with the recipient: id + "_" + recipient id.</summary>
    public string Id { get; init; } = "";

    public string From { get; init; } = "";

    public string? Message { get; init; }

    public string? Data { get; init; }

    public DateTimeOffset CreatedTime { get; init; }
}
