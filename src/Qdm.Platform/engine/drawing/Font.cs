using System.Buffers.Binary;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// A TrueType font: its file and the metrics text layout needs (advance widths, ascent, descent), read from
/// the file itself so text measures the same headless and on screen. A size is the em height in pixels.
/// </summary>
public sealed class Font
{
    public const string DefaultFontFile = "assets/fonts/DejaVuSans.ttf";

    private static readonly Lazy<Font> LazyDefault = new(() => Load(Path.Combine(AppContext.BaseDirectory, DefaultFontFile)));

    private readonly Dictionary<int, int> glyphOfCodepoint = [];
    private readonly ushort[] advances;
    // The advance of each of the first characters, worked out once: text is measured and drawn a character at a time.
    private readonly ushort[] firstAdvances = new ushort[FirstCharacters];
    private readonly float unitsPerEm;
    private const int FirstCharacters = 0x300;

    private Font(string name, string? path, byte[] data)
    {
        Name = name;
        FilePath = path;
        Data = data;
        var tables = ReadTables(data);
        var head = tables["head"];
        unitsPerEm = U16(data, head + 18);
        var hhea = tables["hhea"];
        AscentUnits = (short)U16(data, hhea + 4);
        DescentUnits = (short)U16(data, hhea + 6);
        LineGapUnits = (short)U16(data, hhea + 8);
        var metricsCount = U16(data, hhea + 34);
        var hmtx = tables["hmtx"];
        advances = new ushort[metricsCount];
        for (var i = 0; i < metricsCount; i++) advances[i] = U16(data, hmtx + i * 4);
        ReadCharacterMap(data, tables["cmap"]);
        for (var c = 0; c < FirstCharacters; c++) firstAdvances[c] = AdvanceUnits(c);
    }

    /// <summary>The font shipped with the game (DejaVu Sans).</summary>
    public static Font Default => LazyDefault.Value;

    public string Name { get; }

    /// <summary>The file it was read from, when it came from one (the window renderer loads glyphs from it).</summary>
    public string? FilePath { get; }

    public byte[] Data { get; }

    public int AscentUnits { get; }

    public int DescentUnits { get; }

    public int LineGapUnits { get; }

    public static Font Load(string path) => new(Path.GetFileNameWithoutExtension(path), path, File.ReadAllBytes(path));

    public static Font FromBytes(string name, byte[] data) => new(name, null, data);

    public float Scale(float size) => size / unitsPerEm;

    /// <summary>Height above the baseline, in pixels at this size.</summary>
    public float Ascent(float size) => AscentUnits * Scale(size);

    /// <summary>Depth below the baseline (positive), in pixels at this size.</summary>
    public float Descent(float size) => -DescentUnits * Scale(size);

    /// <summary>Distance between two baselines at this size.</summary>
    public float LineHeight(float size) => (AscentUnits - DescentUnits + LineGapUnits) * Scale(size);

    public bool HasGlyph(int codepoint) => glyphOfCodepoint.ContainsKey(codepoint);

    /// <summary>Horizontal advance of one character; a character the font lacks advances like "?".</summary>
    public float Advance(int codepoint, float size)
    {
        var units = (uint)codepoint < FirstCharacters ? firstAdvances[codepoint] : AdvanceUnits(codepoint);
        return units * Scale(size);
    }

    private ushort AdvanceUnits(int codepoint)
    {
        if (!glyphOfCodepoint.TryGetValue(codepoint, out var glyph) && !glyphOfCodepoint.TryGetValue('?', out glyph)) glyph = 0;
        return advances.Length == 0 ? (ushort)0 : advances[Math.Min(glyph, advances.Length - 1)];
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        var width = 0f;
        foreach (var c in text) width += Advance(c, size);
        return width;
    }

    public override string ToString() => Name;

    private static Dictionary<string, int> ReadTables(byte[] data)
    {
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            tables[tag] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 8));
        }
        foreach (var needed in new[] { "head", "hhea", "hmtx", "cmap" })
            if (!tables.ContainsKey(needed)) throw new InvalidDataException("Not a TrueType font: no " + needed + " table.");
        return tables;
    }

    private void ReadCharacterMap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        int best = -1, bestFormat = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            var platform = U16(data, rec);
            var encoding = U16(data, rec + 2);
            var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            var format = U16(data, offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode) continue;
            if (format == 12 || (format == 4 && bestFormat != 12))
            {
                best = offset;
                bestFormat = format;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        if (bestFormat == 4) ReadFormat4(data, best);
        else ReadFormat12(data, best);
    }

    private void ReadFormat4(byte[] data, int table)
    {
        var segments = U16(data, table + 6) / 2;
        var ends = table + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(data, ends + s * 2), start = U16(data, starts + s * 2);
            var delta = (short)U16(data, deltas + s * 2);
            var rangeAt = rangeOffsets + s * 2;
            int range = U16(data, rangeAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    var at = rangeAt + range + (c - start) * 2;
                    glyph = U16(data, at);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) glyphOfCodepoint[c] = glyph;
            }
        }
    }

    private void ReadFormat12(byte[] data, int table)
    {
        var groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(table + 12));
        for (var g = 0; g < groups; g++)
        {
            var rec = table + 16 + g * 12;
            var start = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec));
            var end = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 4));
            var glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(rec + 8));
            // Only the planes text labels use; the full map of a large font would waste memory.
            for (var c = start; c <= end && c < 0x30000; c++) glyphOfCodepoint[c] = glyph + (c - start);
        }
    }

    private static ushort U16(byte[] data, int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));
}
