using System.Security.Cryptography;
using System.Text.Json;

namespace Qdm.Platform.Hosted;

/// <summary>
/// This device's anonymous account on a server: an id and a secret made once and kept in the player's data
/// folder, readable by the player alone. The secret is the account's password; it is never logged.
/// </summary>
internal sealed record DeviceCredentials(string DeviceId, string DeviceSecret)
{
    public const string FileName = "device.json";
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    public static DeviceCredentials LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (File.Exists(path))
        {
            try
            {
                var kept = JsonSerializer.Deserialize<DeviceCredentials>(File.ReadAllText(path));
                if (kept is { DeviceId.Length: >= 8, DeviceSecret.Length: >= 32 }) return kept;
            }
            catch (JsonException)
            {
            }
            // A device file we cannot read would lock the player out for good if we replaced it: stop instead.
            throw new Auth.AuthException("state-file-unreadable",
                $"The device file '{path}' cannot be read. It was left untouched; move it away to start as a new player.");
        }

        var made = new DeviceCredentials(Random(24), Random(48));
        Directory.CreateDirectory(folder);
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(made));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: false);
        return made;
    }

    // The record's own ToString would print the secret into any log line it lands in.
    public override string ToString() => $"device {DeviceId}";

    private static string Random(int length) =>
        string.Create(length, 0, static (chars, _) =>
        {
            for (var i = 0; i < chars.Length; i++) chars[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        });
}
