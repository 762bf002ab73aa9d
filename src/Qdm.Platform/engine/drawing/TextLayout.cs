using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Lays rich text out in a rectangle: spans split into lines at line feeds (a carriage return, alone or
/// before a line feed, is one too) and, when wrapping, at spaces: a word longer than the line stays whole,
/// also when a colour or size tag splits it. Each line is aligned by its width without its trailing
/// spaces, the block aligned vertically. Positions are relative to the rectangle's lower-left corner, y up.
/// </summary>
public static class TextLayout
{
    public static List<TextRun> Layout(Font font, string text, float size, Vector2 box, TextAlignment alignment, bool wrap, bool rich = true, float lineSpacing = 1f)
    {
        var runs = new List<TextRun>();
        Layout(runs, font, text, size, box, alignment, wrap, rich, lineSpacing);
        return runs;
    }

    /// <summary>
    /// Lays the text out into <paramref name="runs"/>, cleared first. Plain text on one line is laid out
    /// without allocating, its one run holding the text itself: the texts a game changes every few frames
    /// (counters, amounts) are of this kind.
    /// </summary>
    public static void Layout(List<TextRun> runs, Font font, string text, float size, Vector2 box, TextAlignment alignment, bool wrap, bool rich = true, float lineSpacing = 1f)
    {
        runs.Clear();
        if (TryLayoutOneLine(runs, font, text, size, box, alignment, wrap, rich, lineSpacing)) return;
        runs.AddRange(LayoutLines(font, text, size, box, alignment, wrap, rich, lineSpacing));
    }

    // The general path below gives the same for such a text: one line whose pieces, of one style, join into
    // one run; the widths are summed piece by piece in the same order, so they agree to the last bit.
    private static bool TryLayoutOneLine(List<TextRun> runs, Font font, string text, float size, Vector2 box, TextAlignment alignment, bool wrap, bool rich, float lineSpacing)
    {
        if (text.AsSpan().IndexOfAny('\n', '\r') >= 0 || (rich && text.Contains('<', StringComparison.Ordinal))) return false;
        var wraps = wrap && box.X > 0;
        var width = 0f;
        var start = 0;
        for (var i = 1; i <= text.Length; i++)
        {
            if (i < text.Length && !(wraps && text[i] == ' ' && text[i - 1] != ' ')) continue;
            var piece = text.AsSpan(start, i - start);
            var w = font.Measure(piece, size);
            // A later piece that is not all spaces would break onto a new line here.
            if (wraps && start > 0 && width + w > box.X + 0.01f && piece.TrimStart(' ').Length > 0) return false;
            width += w;
            start = i;
        }
        // Trailing spaces take no room in alignment.
        var trimmed = text.AsSpan().TrimEnd(' ');
        var trailing = trimmed.Length == 0 ? width : width - font.Measure(trimmed, size);
        var height = font.LineHeight(size) * lineSpacing;
        var top = ((int)alignment / 3) switch
        {
            0 => box.Y,
            1 => box.Y / 2f + height / 2f,
            _ => height,
        };
        var lineWidth = width - trailing;
        var x = ((int)alignment % 3) switch
        {
            0 => 0f,
            1 => (box.X - lineWidth) / 2f,
            _ => box.X - lineWidth,
        };
        if (text.Length > 0) runs.Add(new TextRun(text, new Vector2(x, top - font.Ascent(size)), size, null, width));
        return true;
    }

    internal static List<TextRun> LayoutLines(Font font, string text, float size, Vector2 box, TextAlignment alignment, bool wrap, bool rich, float lineSpacing)
    {
        text = NormalizeLineBreaks(text);
        var spans = rich ? RichText.Parse(text) : [new TextSpan(text, null, null)];
        var lines = new List<List<(string Text, float Size, Color? Color, float Width)>> { new() };
        var lineWidths = new List<float> { 0 };
        var lineSizes = new List<float> { 0 };
        // The word being placed: its pieces may come from several spans, and it breaks onto a new line whole.
        var word = new List<(string Text, float Size, Color? Color, float Width)>();
        var wordWidth = 0f;

        foreach (var span in spans)
        {
            var spanSize = span.Size ?? size;
            var parts = span.Text.Split('\n');
            for (var p = 0; p < parts.Length; p++)
            {
                if (p > 0)
                {
                    PlaceWord();
                    NewLine();
                }
                if (!wrap || box.X <= 0)
                {
                    Add(parts[p], spanSize, span.Color);
                    continue;
                }
                foreach (var piece in SplitKeepingSpaces(parts[p]))
                {
                    // A break can come only where a space is: before a piece that starts with one, or after
                    // a piece that ended with one. Anywhere else (a tag inside a word) the word goes on.
                    var previousEndsInSpace = word.Count > 0 && word[^1].Text.EndsWith(' ');
                    if (piece.StartsWith(' ') || previousEndsInSpace) PlaceWord();
                    var w = font.Measure(piece, spanSize);
                    word.Add((piece, spanSize, span.Color, w));
                    wordWidth += w;
                }
            }
        }
        PlaceWord();

        var runs = new List<TextRun>();
        var heights = lineSizes.Select(s => font.LineHeight(s <= 0 ? size : s) * lineSpacing).ToList();
        var total = heights.Sum();
        var column = (int)alignment % 3;
        var row = (int)alignment / 3;
        var top = row switch
        {
            0 => box.Y,
            1 => box.Y / 2f + total / 2f,
            _ => total,
        };
        var y = top;
        for (var l = 0; l < lines.Count; l++)
        {
            var lineSize = lineSizes[l] <= 0 ? size : lineSizes[l];
            var baseline = y - font.Ascent(lineSize);
            var width = lineWidths[l] - TrailingSpaceWidth(font, lines[l]);
            var x = column switch
            {
                0 => 0f,
                1 => (box.X - width) / 2f,
                _ => box.X - width,
            };
            foreach (var piece in lines[l])
            {
                if (piece.Text.Length > 0) runs.Add(new TextRun(piece.Text, new Vector2(x, baseline), piece.Size, piece.Color, piece.Width));
                x += piece.Width;
            }
            y -= heights[l];
        }
        return runs;

        void PlaceWord()
        {
            if (word.Count == 0) return;
            var current = lineWidths[^1];
            var blank = word.TrueForAll(piece => piece.Text.Trim().Length == 0);
            if (current > 0 && current + wordWidth > box.X + 0.01f && !blank)
            {
                NewLine();
                word[0] = (word[0].Text.TrimStart(), word[0].Size, word[0].Color, 0);
            }
            foreach (var piece in word) Add(piece.Text, piece.Size, piece.Color);
            word.Clear();
            wordWidth = 0;
        }

        void NewLine()
        {
            lines.Add([]);
            lineWidths.Add(0);
            lineSizes.Add(0);
        }

        void Add(string piece, float pieceSize, Color? color)
        {
            var w = font.Measure(piece, pieceSize);
            var line = lines[^1];
            // Words of one style on one line make one run.
            if (line.Count > 0 && line[^1].Size == pieceSize && line[^1].Color == color)
                line[^1] = (line[^1].Text + piece, pieceSize, color, line[^1].Width + w);
            else line.Add((piece, pieceSize, color, w));
            lineWidths[^1] += w;
            lineSizes[^1] = Math.Max(lineSizes[^1], pieceSize);
        }
    }

    /// <summary>Width of the widest line and height of all lines, as laid out without wrapping.</summary>
    public static Vector2 Measure(Font font, string text, float size, bool rich = true)
    {
        text = NormalizeLineBreaks(text);
        var runs = Layout(font, text, size, Vector2.Zero, TextAlignment.LowerLeft, wrap: false, rich);
        var width = 0f;
        foreach (var r in runs) width = Math.Max(width, r.Origin.X + r.Width);
        var lines = 1 + text.Count(c => c == '\n');
        return new Vector2(width, lines * font.LineHeight(size));
    }

    private static string NormalizeLineBreaks(string text) =>
        text.Contains('\r', StringComparison.Ordinal) ? text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n') : text;

    // Trailing spaces are laid out (a following span may go on after them) but take no room in alignment.
    private static float TrailingSpaceWidth(Font font, List<(string Text, float Size, Color? Color, float Width)> line)
    {
        var width = 0f;
        for (var i = line.Count - 1; i >= 0; i--)
        {
            var (text, pieceSize, _, pieceWidth) = line[i];
            var trimmed = text.TrimEnd(' ');
            if (trimmed.Length == 0)
            {
                width += pieceWidth;
                continue;
            }
            return width + pieceWidth - font.Measure(trimmed, pieceSize);
        }
        return width;
    }

    // "a bc  d" -> "a", " bc", "  d": each word keeps the spaces before it, so widths add up exactly.
    private static IEnumerable<string> SplitKeepingSpaces(string text)
    {
        var start = 0;
        for (var i = 1; i < text.Length; i++)
        {
            if (text[i] == ' ' && text[i - 1] != ' ')
            {
                yield return text[start..i];
                start = i;
            }
        }
        if (start < text.Length) yield return text[start..];
    }
}
