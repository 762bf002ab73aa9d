using System.Numerics;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Tests.Engine.Drawing;

public sealed class TextLayoutTests
{
    private static readonly Font Font = Font.Default;

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#00FF00>5</color> of <color=#00FF00>9</color>", "5 of 9")]
    [InlineData("<b>bold</b> <size=40>big</size>", "bold big")]
    [InlineData("a < b <unknown> <color=#GG0000>x</color>", "a < b <unknown> <color=#GG0000>x</color>")]
    public void RichText_StripsKnownTags_KeepsTheRest(string text, string plain) => Assert.Equal(plain, RichText.Strip(text));

    [Fact]
    public void Font_ReadsMetricsFromTheFile()
    {
        Assert.True(Font.HasGlyph('A'));
        Assert.True(Font.Measure("WWW", 20) > Font.Measure("iii", 20));
        Assert.Equal(2 * Font.Measure("Spin", 20), Font.Measure("Spin", 40), 3);
        Assert.InRange(Font.LineHeight(100), 110, 125);
    }

    [Fact]
    public void Wrap_BreaksAtSpaces_AndAlignsEachLine()
    {
        var width = Font.Measure("Gather more", 20) + 1;
        var runs = TextLayout.Layout(Font, "Gather more points now", 20, new Vector2(width, 200), TextAlignment.UpperRight, wrap: true);

        Assert.Equal(["Gather more", "points now"], runs.Select(r => r.Text));
        foreach (var r in runs) Assert.Equal(width, r.Origin.X + r.Width, 2);
        Assert.True(runs[0].Origin.Y > runs[1].Origin.Y);
        Assert.Equal(200 - Font.Ascent(20), runs[0].Origin.Y, 2);
    }
}
