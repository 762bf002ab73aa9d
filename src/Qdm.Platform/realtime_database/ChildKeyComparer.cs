namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// The order of children: keys that are 32-bit integers (in canonical form) first, by value, then the others
/// in ordinal order. Push keys therefore come out in creation order and list indices as a list.
/// </summary>
internal sealed class ChildKeyComparer : IComparer<string>
{
    public static readonly ChildKeyComparer Instance = new();

    public int Compare(string? x, string? y)
    {
        if (ReferenceEquals(x, y)) return 0;
        if (x == null) return -1;
        if (y == null) return 1;
        // Most keys (user ids, push keys, member names) cannot be integers: tell them apart without parsing.
        if (!MayBeIndex(x) && !MayBeIndex(y)) return string.CompareOrdinal(x, y);
        var xIsInt = TryParseIndex(x, out var xi);
        var yIsInt = TryParseIndex(y, out var yi);
        if (xIsInt && yIsInt) return xi.CompareTo(yi);
        if (xIsInt) return -1;
        if (yIsInt) return 1;
        return string.CompareOrdinal(x, y);
    }

    private static bool MayBeIndex(string key) => key.Length is > 0 and <= 11 && (char.IsAsciiDigit(key[0]) || key[0] == '-');

    /// <summary>Reads a key written the way an int prints: optional "-", no leading zeros, no "-0".</summary>
    public static bool TryParseIndex(string key, out int value)
    {
        value = 0;
        var length = key.Length;
        if (length == 0 || length > 11) return false;
        var negative = key[0] == '-';
        var start = negative ? 1 : 0;
        if (start == length) return false;
        if (key[start] == '0' && (length - start > 1 || negative)) return false;
        long result = 0;
        for (var i = start; i < length; i++)
        {
            var c = key[i];
            if (c < '0' || c > '9') return false;
            result = result * 10 + (c - '0');
        }
        if (negative) result = -result;
        if (result < int.MinValue || result > int.MaxValue) return false;
        value = (int)result;
        return true;
    }
}
