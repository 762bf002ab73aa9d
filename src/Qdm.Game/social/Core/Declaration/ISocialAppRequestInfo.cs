namespace SocialAdapter.Core.Declaration;

/// <summary>An app request the player received.</summary>
public interface ISocialAppRequestInfo
{
    string? Id { get; }

    SocialAppRequestType Type { get; }

    /// <summary>The sender's social user id.</summary>
    string? From { get; }
}
