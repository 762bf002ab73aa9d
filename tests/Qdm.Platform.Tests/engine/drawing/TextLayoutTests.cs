/*
 * Checks how rich text is stripped, measured, wrapped and aligned into text runs. Expected widths
 * are mostly computed with the same font the layout uses, so few assertions depend on fixed pixel
 * values. Run origins are baselines in a box whose y grows upwards, so the first line has the
 * highest y. The last test compares the overload that fills a caller's list with LayoutLines, run
 * by run.
 */
using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Tests.Engine.Drawing;

public sealed class TextLayoutTests
{
    private static readonly Font Font = Font.Default;

    /// <summary>
    /// A tag goes only if it is understood: colour with valid hex digits, and size. In the last
    /// case GG is not hexadecimal, so the opening tag stays as text and its closing tag stays with
    /// it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00FF00>5</color> of <color=#00FF00>9</color>", "5 of 9")]
    // No bold or italic faces to draw them with: shown as written rather than silently plain.
    [InlineData("<b>bold</b> <i>it</i> <size=40>big</size>", "<b>bold</b> <i>it</i> big")]
    [InlineData("a < b <unknown> <color=#GG0000>x</color>", "a < b <unknown> <color=#GG0000>x</color>")]
    public void RichText_StripsKnownTags_KeepsTheRest(string text, string plain) => Assert.Equal(plain, RichText.Strip(text));

    [Fact]
    public void Font_ReadsMetricsFromTheFile()
    {
        Assert.True(Font.HasGlyph('A'));
        // W wider than i shows that widths come from the individual glyphs; a fixed width per
        // character would make the two equal.
        Assert.True(Font.Measure("WWW", 20) > Font.Measure("iii", 20));
        Assert.Equal(2 * Font.Measure("Spin", 20), Font.Measure("Spin", 40), 3);
        Assert.InRange(Font.LineHeight(100), 110, 125);
    }

    [Theory]
    [InlineData(0x0001)]
    [InlineData(0x0378)]
    [InlineData(0xE000)]
    public void Font_ACharacterItLacks_AdvancesLikeAQuestionMark(int lacking)
    {
        Assert.False(Font.HasGlyph(lacking));
        Assert.Equal(Font.Advance('?', 20), Font.Advance(lacking, 20));
        // Characters it has, in the first ones and past them, advance by their own widths.
        Assert.NotEqual(Font.Advance('?', 20), Font.Advance('W', 20));
        Assert.NotEqual(Font.Advance('?', 20), Font.Advance(0x2026, 20));
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_AndAlignsEachLine()
    {
        // Room for the first two words and one pixel to spare against rounding, so "points" has to
        // start the next line.
        var width = Font.Measure("Gather more", 20) + 1;
        var runs = TextLayout.Layout(Font, "Gather more points now", 20, new Vector2(width, 200), TextAlignment.UpperRight, wrap: true);

        Assert.Equal(["Gather more", "points now"], runs.Select(r => r.Text));
        // For right alignment each run must end at the box's right edge, whatever its length.
        foreach (var r in runs) Assert.Equal(width, r.Origin.X + r.Width, 2);
        Assert.True(runs[0].Origin.Y > runs[1].Origin.Y);
        // The top of the text touches the top of the box, so the first baseline sits one ascent
        // below 200.
        Assert.Equal(200 - Font.Ascent(20), runs[0].Origin.Y, 2);
    }

    /// <summary>
    /// Joins the runs of each line back into one string. Runs belong together only if their y is
    /// exactly equal, and GroupBy keeps first-seen order, so the lines come out in the order they
    /// were laid out.
    /// </summary>
    private static List<string> Lines(List<TextRun> runs) =>
        [.. runs.GroupBy(r => r.Origin.Y).Select(line => string.Concat(line.Select(r => r.Text)))];

    [Fact]
    public void Wrap_KeepsAWordSplitByATagWhole()
    {
        // The bubble's shape: a coloured number followed at once by the rest of its word.
        const string text = "Now you have <color=#E78533>5</color>, ok";
        // The digit alone would still fit on the first line, but "5," would not. A layout that
        // allowed a break at the closing tag would leave the 5 behind and start the next line with
        // a comma.
        var width = Font.Measure("Now you have 5", 20) + 1;

        var runs = TextLayout.Layout(Font, text, 20, new Vector2(width, 200), TextAlignment.UpperLeft, wrap: true);

        Assert.Equal(["Now you have ", "5, ok"], Lines(runs));
        Assert.Equal(0, runs.Single(r => r.Text == "5").Origin.X, 2);
    }

    [Theory]
    [InlineData(TextAlignment.MiddleCenter)]
    [InlineData(TextAlignment.MiddleRight)]
    public void Align_LeavesTrailingSpacesOut(TextAlignment alignment)
    {
        // The line breaks after "more ", whose space stays on it; and a label written with trailing spaces.
        var width = Font.Measure("Gather more", 20) + 20;
        var wrapped = TextLayout.Layout(Font, "Gather more <color=#FF0000>points</color>", 20, new Vector2(width, 200), alignment, wrap: true);
        var spaced = TextLayout.Layout(Font, "Gather   ", 20, new Vector2(width, 200), alignment, wrap: false);

        var ink = Font.Measure("Gather more", 20);
        // Only the visible letters count for alignment. If they took 100 of a 120 wide box, the
        // line would start at 10 when centred and at 20 when set right; counting the trailing
        // space would shift it further left.
        var expected = alignment == TextAlignment.MiddleCenter ? (width - ink) / 2 : width - ink;
        // The space stays in the run's text although the alignment ignores its width.
        Assert.Equal(["Gather more ", "points"], Lines(wrapped));
        Assert.Equal(expected, wrapped[0].Origin.X, 2);
        var gather = Font.Measure("Gather", 20);
        Assert.Equal(alignment == TextAlignment.MiddleCenter ? (width - gather) / 2 : width - gather, spaced[0].Origin.X, 2);
    }

    [Theory]
    [InlineData("one\r\ntwo")]
    [InlineData("one\rtwo")]
    [InlineData("one\ntwo")]
    public void CarriageReturns_BreakLines_AndAreNeverDrawn(string text)
    {
        var runs = TextLayout.Layout(Font, text, 20, new Vector2(400, 200), TextAlignment.UpperLeft, wrap: true);

        Assert.Equal(["one", "two"], Lines(runs));
        // A carriage return with its line feed is one break: counting them apart would give three
        // line heights instead of two.
        Assert.Equal(2 * Font.LineHeight(20), TextLayout.Measure(Font, text, 20).Y, 2);
    }

    // Texts laid out without allocating take a shortcut: it must place them exactly as the full layout does,
    // and leave to it whatever would not stay on one line.
    [Theory]
    [InlineData("1500", 300f, true)]
    [InlineData("0 / 8", 300f, true)]
    [InlineData("", 300f, true)]
    [InlineData("  lead and trail  ", 300f, true)]
    [InlineData("   ", 300f, false)]
    [InlineData("Combat log", 0f, true)]
    [InlineData("Gather more points now", 60f, true)]
    [InlineData("Gather more points now", 60f, false)]
    [InlineData("Unbreakable", 10f, true)]
    [InlineData("a < b", 300f, true)]
    [InlineData("one\ntwo", 300f, true)]
    public void OneLineShortcut_PlacesAsTheFullLayout(string text, float width, bool wrap)
    {
        foreach (var alignment in Enum.GetValues<TextAlignment>())
        {
            var box = new Vector2(width, 120);
            // The list starts with a leftover run, so the comparison also fails if the layout
            // appends to the caller's list instead of replacing its contents.
            var runs = new List<TextRun> { new("stale", Vector2.One, 1, null, 1) };
            TextLayout.Layout(runs, Font, text, 20, box, alignment, wrap, rich: true, lineSpacing: 1.2f);

            // LayoutLines gives the reference result. Both calls must get the same arguments, line
            // spacing included, or the comparison says nothing about the shortcut.
            Assert.Equal(TextLayout.LayoutLines(Font, text, 20, box, alignment, wrap, rich: true, lineSpacing: 1.2f), runs);
        }
    }
}
