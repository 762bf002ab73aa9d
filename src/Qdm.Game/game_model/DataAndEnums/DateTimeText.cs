using System.Globalization;

namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>
/// Date-times that the player's record keeps as text (last regeneration step, last session). They are written
/// as ISO 8601 with their offset, so any device reads them the same; values written by older builds in the
/// device's own culture, without an offset, are still read.
/// </summary>
public static class DateTimeText
{
    private const string WriteFormat = "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz";

    private static readonly string[] IsoWithOffset =
    [
        "yyyy'-'MM'-'dd'T'HH':'mm':'sszzz",
        "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFFzzz",
        "yyyy'-'MM'-'dd'T'HH':'mm':'ss'Z'",
        "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF'Z'",
    ];

    private static readonly string[] IsoWithoutOffset =
    [
        "yyyy'-'MM'-'dd'T'HH':'mm':'ss",
        "yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF",
    ];

    /// <summary>The text of <paramref name="time"/>, to the second, with its offset.</summary>
    public static string Format(DateTimeOffset time) => time.ToString(WriteFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads a stored time. ISO 8601 is tried first with the invariant culture, since an ambiguous day and
    /// month in an old culture-written value must not be taken for it; then the current culture, which wrote
    /// the old values; last the invariant culture's general forms. A time without an offset is a local time of
    /// <paramref name="localZone"/> (the system's zone when not given).
    /// </summary>
    public static bool TryParse(string? text, TimeZoneInfo? localZone, out DateTimeOffset time)
    {
        time = default;
        if (string.IsNullOrWhiteSpace(text))
            return false;
        var zone = localZone ?? TimeZoneInfo.Local;
        text = text.Trim();

        if (DateTimeOffset.TryParseExact(text, IsoWithOffset, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out time))
            return true;
        if (DateTime.TryParseExact(text, IsoWithoutOffset, CultureInfo.InvariantCulture, DateTimeStyles.None, out var local)
            || DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out local)
            || DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out local))
        {
            time = InZone(local, zone);
            return true;
        }

        return false;
    }

    /// <inheritdoc cref="TryParse(string?, TimeZoneInfo?, out DateTimeOffset)"/>
    public static bool TryParse(string? text, out DateTimeOffset time) => TryParse(text, null, out time);

    private static DateTimeOffset InZone(DateTime time, TimeZoneInfo zone) => time.Kind switch
    {
        DateTimeKind.Utc => TimeZoneInfo.ConvertTime(new DateTimeOffset(time), zone),
        DateTimeKind.Local => TimeZoneInfo.ConvertTime(new DateTimeOffset(time), zone),
        _ => new DateTimeOffset(time, zone.GetUtcOffset(time)),
    };
}
