using System.Text;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>
/// A player's name as the game shows it. Names come from other players' records and the social network, so
/// a stored name is never trusted to be short or to be one line.
/// </summary>
public static class PlayerName
{
    /// <summary>The most characters the name window lets a player type.</summary>
    public const int MaxLength = 20;

    /// <summary>
    /// The name held in a record or profile, cut to <see cref="MaxLength"/> (never inside a surrogate pair),
    /// with line breaks and other control characters turned into spaces; null reads as empty.
    /// </summary>
    public static string Shown(string? stored)
    {
        if (string.IsNullOrEmpty(stored)) return string.Empty;
        var length = Math.Min(stored.Length, MaxLength);
        if (length < stored.Length && char.IsHighSurrogate(stored[length - 1])) length--;
        var clean = true;
        for (var i = 0; i < length; i++)
        {
            if (char.IsControl(stored[i]))
            {
                clean = false;
                break;
            }
        }
        if (clean) return length == stored.Length ? stored : stored[..length];

        var sb = new StringBuilder(length);
        for (var i = 0; i < length; i++) sb.Append(char.IsControl(stored[i]) ? ' ' : stored[i]);
        return sb.ToString();
    }

    /// <summary>Whether <see cref="Shown"/> changes the stored name.</summary>
    public static bool NeedsRepair(string? stored) => (stored ?? string.Empty) != Shown(stored);
}
