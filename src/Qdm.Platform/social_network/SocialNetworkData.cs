using System.Text.Json;

namespace Qdm.Platform.SocialNetwork;

/// <summary>
/// The content of the local social network: the player on this device, his friends and the app requests
/// waiting for him. Read from a JSON data file (assets/social/network.json in the game).
/// </summary>
public sealed class SocialNetworkData
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string AppId { get; init; } = "";

    public string AppName { get; init; } = "";

    public SocialUserRecord Player { get; init; } = new();

    public IReadOnlyList<SocialUserRecord> Friends { get; init; } = [];

    public IReadOnlyList<SocialAppRequestRecord> AppRequests { get; init; } = [];

    public static SocialNetworkData Parse(string json) =>
        JsonSerializer.Deserialize<SocialNetworkData>(json, Options)
        ?? throw new InvalidDataException("The social network data file is empty.");

    public static SocialNetworkData Load(string path) => Parse(File.ReadAllText(path));
}
