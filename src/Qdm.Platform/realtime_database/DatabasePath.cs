using System.Text;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>A validated root-relative path: its segments and their text joined by "/" ("" for the root).</summary>
internal sealed class DatabasePath : IEquatable<DatabasePath>
{
    public static readonly DatabasePath Root = new([]);

    private DatabasePath(string[] segments)
        : this(segments, string.Join('/', segments))
    {
    }

    private DatabasePath(string[] segments, string text)
    {
        Segments = segments;
        Text = text;
    }

    public string[] Segments { get; }

    public string Text { get; }

    public bool IsRoot => Segments.Length == 0;

    public string? Key => IsRoot ? null : Segments[^1];

    public DatabasePath? Parent => IsRoot ? null : new DatabasePath(Segments[..^1]);

    /// <summary>
    /// Parses a path: leading and trailing "/" are ignored; an empty inner segment or a segment the store cannot
    /// hold is an error, never rewritten. The limits of <see cref="DatabaseLimits"/> apply.
    /// </summary>
    public static bool TryParse(string? text, out DatabasePath path, out string error) => TryParse(text, checkLimits: true, null, out path, out error);

    /// <summary>
    /// <see cref="TryParse(string?, out DatabasePath, out string)"/> for many paths that share keys (a multi-path
    /// update): each key met before is taken from <paramref name="known"/>, already checked, and not made again.
    /// </summary>
    public static bool TryParse(string? text, Dictionary<string, string> known, out DatabasePath path, out string error) =>
        TryParse(text, checkLimits: true, known, out path, out error);

    /// <summary>A path as stored in a file: the characters are checked, the limits are not, since older files predate them.</summary>
    public static bool TryParseStored(string? text, out DatabasePath path, out string error) => TryParse(text, checkLimits: false, null, out path, out error);

    /// <summary>Why a key cannot name a node, or null when it can; the length is checked for new writes only.</summary>
    public static string? KeyError(string key, bool checkLength = true)
    {
        if (key.Length == 0) return "empty segment";
        for (var i = 0; i < key.Length; i++)
        {
            var c = key[i];
            if (c is '.' or '#' or '$' or '[' or ']' or '/')
                return $"key '{DatabaseLimits.ShortForm(key)}' contains '{c}'";
            if (char.IsControl(c))
                return $"key '{DatabaseLimits.ShortForm(key)}' contains a control character";
            // A lone surrogate is no text: encoded for the file it becomes U+FFFD and collides with other keys.
            if (char.IsHighSurrogate(c) && i + 1 < key.Length && char.IsLowSurrogate(key[i + 1])) i++;
            else if (char.IsSurrogate(c)) return $"key '{DatabaseLimits.ShortForm(key)}' is not well-formed text (a lone surrogate)";
        }
        if (checkLength && key.Length > DatabaseLimits.MaxKeyBytes / 3 && Encoding.UTF8.GetByteCount(key) > DatabaseLimits.MaxKeyBytes)
            return $"key '{DatabaseLimits.ShortForm(key)}' is longer than {DatabaseLimits.MaxKeyBytes} bytes";
        return null;
    }

    private static bool TryParse(string? text, bool checkLimits, Dictionary<string, string>? known, out DatabasePath path, out string error)
    {
        path = Root;
        if (text == null)
        {
            error = "A database path must not be null.";
            return false;
        }

        var trimmed = text.Trim('/');
        if (trimmed.Length == 0)
        {
            error = "";
            return true;
        }

        var count = trimmed.AsSpan().Count('/') + 1;
        if (checkLimits && count > DatabaseLimits.MaxDepth)
        {
            error = $"Invalid database path '{DatabaseLimits.ShortForm(text)}': {count} levels deep, at most {DatabaseLimits.MaxDepth} are allowed";
            return false;
        }
        var segments = new string[count];
        var start = 0;
        for (var i = 0; i < count; i++)
        {
            var end = i == count - 1 ? trimmed.Length : trimmed.IndexOf('/', start);
            var span = trimmed.AsSpan(start, end - start);
            start = end + 1;
            if (known != null && known.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(span, out var shared))
            {
                segments[i] = shared;
                continue;
            }
            var key = span.ToString();
            var keyError = KeyError(key, checkLimits);
            if (keyError != null)
            {
                error = $"Invalid database path '{DatabaseLimits.ShortForm(text)}': {keyError}";
                return false;
            }
            known?.Add(key, key);
            segments[i] = key;
        }

        // The trimmed text is the segments joined, as they were split from it.
        path = new DatabasePath(segments, trimmed);
        error = "";
        return true;
    }

    public DatabasePath Child(string key) => new([.. Segments, key]);

    public DatabasePath Append(DatabasePath relative) =>
        relative.IsRoot ? this : IsRoot ? relative : new DatabasePath([.. Segments, .. relative.Segments]);

    /// <summary>True when this path is <paramref name="other"/> or one of its ancestors.</summary>
    public bool Contains(DatabasePath other)
    {
        if (other.Segments.Length < Segments.Length) return false;
        for (var i = 0; i < Segments.Length; i++)
            if (!string.Equals(Segments[i], other.Segments[i], StringComparison.Ordinal)) return false;
        return true;
    }

    /// <summary>This path below <paramref name="ancestor"/>, which must contain it.</summary>
    public DatabasePath RelativeTo(DatabasePath ancestor)
    {
        if (!ancestor.Contains(this)) throw new ArgumentException($"'{ancestor.Text}' does not contain '{Text}'.", nameof(ancestor));
        return ancestor.Segments.Length == Segments.Length ? Root : new DatabasePath(Segments[ancestor.Segments.Length..]);
    }

    public bool Equals(DatabasePath? other) => other != null && string.Equals(Text, other.Text, StringComparison.Ordinal);

    public override bool Equals(object? obj) => Equals(obj as DatabasePath);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Text);

    public override string ToString() => Text;
}
