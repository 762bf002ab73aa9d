namespace Qdm.Platform.SocialNetwork;

/// <summary>A link the player shared on his wall.</summary>
public sealed record SocialPost(string Id, string UserId, Uri? Link, string? Title, string? Description, Uri? Photo);
