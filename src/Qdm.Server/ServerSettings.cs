namespace Qdm.Server;

/// <summary>The server's settings, bound from the "Qdm" section (command line --Qdm:Name=value, environment Qdm__Name).</summary>
public sealed class ServerSettings
{
    public const string Section = "Qdm";

    /// <summary>
    /// The token signing key, base64 of at least 32 bytes. Unset: the key file in the data folder, made with a
    /// fresh random key on first start.
    /// </summary>
    public string? SigningKey { get; set; }

    public int TokenLifetimeMinutes { get; set; } = 60;

    /// <summary>The address clients reach the server at (picture and paging addresses); unset: the first listening address.</summary>
    public string? PublicUrl { get; set; }

    /// <summary>The hosted social network's data file; unset: assets/social/network.json beside the server.</summary>
    public string? SocialData { get; set; }

    /// <summary>The folder of the people's pictures; unset: assets/art/social beside the server.</summary>
    public string? SocialPictures { get; set; }

    public ServerLimits Limits { get; set; } = new();
}
