namespace Qdm.Platform.SocialNetwork;

/// <summary>One person of the local social network, as its data file describes him.</summary>
public sealed class SocialUserRecord
{
    public string Id { get; init; } = "";

    public string Name { get; init; } = "";

    /// <summary>"male", "female" or absent, as the network reports it.</summary>
    public string? Gender { get; init; }

    public int? AgeMin { get; init; }

    public int? AgeMax { get; init; }

    /// <summary>File name of the picture, relative to the network's picture folder; absent for a silhouette.</summary>
    public string? Picture { get; init; }

    /// <summary>Whether this person already plays the game (friends lists show only those).</summary>
    public bool IsPlayer { get; init; }
}
