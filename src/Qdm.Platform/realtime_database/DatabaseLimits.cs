using System.Text;
using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// What one write may hold, and the checks every store (the embedded one, a server) runs before it stores
/// anything: a write beyond these is refused with a <see cref="DatabaseException"/>, so one player's bad write
/// cannot make the file unusable for the others. Files written before a limit existed still open and are
/// served as they are.
/// </summary>
public static class DatabaseLimits
{
    /// <summary>Levels below the root a node may lie at: a path's keys plus the depth of the value written there.</summary>
    public const int MaxDepth = 32;

    /// <summary>UTF-8 bytes of one key, in a path or as a member name inside a value.</summary>
    public const int MaxKeyBytes = 768;

    /// <summary>
    /// UTF-8 bytes one write stores: over all its leaves, each leaf's full path and its JSON text. Counting the
    /// paths keeps many leaves under long keys from growing the file far beyond the text sent.
    /// </summary>
    public const int MaxWriteBytes = 1024 * 1024;

    /// <summary>Why a key cannot name a node of a new write, or null when it can.</summary>
    public static string? KeyError(string key) => DatabasePath.KeyError(key, checkLength: true);

    /// <summary>Why a root-relative path cannot be written or read, or null when it can.</summary>
    public static string? PathError(string path) => DatabasePath.TryParse(path, out _, out var error) ? null : error;

    /// <summary>Throws the <see cref="DatabaseException"/> a store refuses this set (or removal) with.</summary>
    public static void CheckWrite(string path, JsonNode? value) => PathWrite.CheckSize([PathWrite.ForSet(Parse(path), value)]);

    /// <summary>Throws the <see cref="DatabaseException"/> a store refuses this multi-path update with.</summary>
    public static void CheckUpdate(string path, IEnumerable<KeyValuePair<string, JsonNode?>> values) =>
        PathWrite.CheckSize(PathWrite.ForUpdate(Parse(path), values));

    internal static string ShortForm(string key)
    {
        // Keys in messages are cut, so a forged 10 MB key makes no 10 MB log line, and escaped where they are
        // not printable text.
        const int Shown = 40;
        var builder = new StringBuilder();
        for (var i = 0; i < key.Length && i < Shown; i++)
        {
            var c = key[i];
            var paired = char.IsHighSurrogate(c) ? i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])
                : char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(key[i - 1]);
            if (char.IsControl(c) || (char.IsSurrogate(c) && !paired)) builder.Append(@"\u").Append(((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture));
            else builder.Append(c);
        }
        if (key.Length > Shown) builder.Append(System.Globalization.CultureInfo.InvariantCulture, $"... ({Encoding.UTF8.GetByteCount(key)} bytes)");
        return builder.ToString();
    }

    private static DatabasePath Parse(string path) =>
        DatabasePath.TryParse(path, out var parsed, out var error) ? parsed : throw new DatabaseException(error);
}
