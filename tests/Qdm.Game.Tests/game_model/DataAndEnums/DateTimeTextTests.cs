/*
 * Checks that DateTimeText writes times as ISO 8601 text and reads back that form, other ISO
 * variants and older culture-dependent text. Parsing takes a time zone, which supplies the offset
 * when the text has none. Text that is no time must give false and not an exception.
 */
using System.Globalization;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Qdm.Game.Tests.GameModel.DataAndEnums;

public sealed class DateTimeTextTests
{
    /// <summary>
    /// A custom zone without daylight saving rules keeps the offset at two hours on any date and
    /// any test machine.
    /// </summary>
    private static readonly TimeZoneInfo PlusTwo = TimeZoneInfo.CreateCustomTimeZone("plus2", TimeSpan.FromHours(2), "plus2", "plus2");

    [Fact]
    public void WritesIso8601ToTheSecondWithTheOffsetAndReadsItBack()
    {
        var time = new DateTimeOffset(2026, 3, 5, 7, 8, 9, 456, TimeSpan.FromHours(-5));

        var text = DateTimeText.Format(time);

        Assert.Equal("2026-03-05T07:08:09-05:00", text);
        Assert.True(DateTimeText.TryParse(text, PlusTwo, out var read));
        // The written form stops at whole seconds, so the 456 milliseconds are lost in the round
        // trip, while the -05:00 offset survives and is not converted to the passed zone.
        Assert.Equal(time.AddMilliseconds(-456), read);
        Assert.Equal(TimeSpan.FromHours(-5), read.Offset);
    }

    /// <summary>
    /// 07:08:09 at +01:00 is 06 in UTC. Without an offset the +2 zone applies, which gives 05.
    /// </summary>
    [Theory]
    [InlineData("2026-03-05T07:08:09Z", 7)]
    [InlineData("2026-03-05T07:08:09.5+01:00", 6)]
    [InlineData("2026-03-05T07:08:09", 5)]
    public void ReadsIsoFormsAndTakesATimeWithoutOffsetAsLocal(string text, int utcHour)
    {
        Assert.True(DateTimeText.TryParse(text, PlusTwo, out var read));

        Assert.Equal(utcHour, read.UtcDateTime.Hour);
    }

    /// <summary>
    /// The same digits mean 5 June in British and German text but 6 May in American text, so the
    /// current culture must decide.
    /// </summary>
    [Theory]
    [InlineData("en-GB", "05/06/2026 10:11:12", 6, 5)]
    [InlineData("en-US", "5/6/2026 10:11:12 AM", 5, 6)]
    [InlineData("de-DE", "05.06.2026 10:11:12", 6, 5)]
    public void ReadsOldValuesWrittenInTheCurrentCulture(string culture, string text, int month, int day)
    {
        // The culture is ambient state, so it is restored in the finally block even when an
        // assertion throws; otherwise later code could parse under the wrong one.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            Assert.True(DateTimeText.TryParse(text, PlusTwo, out var read));

            Assert.Equal((2026, month, day, 10, 11, 12), (read.Year, read.Month, read.Day, read.Hour, read.Minute, read.Second));
            Assert.Equal(TimeSpan.FromHours(2), read.Offset);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not a time")]
    [InlineData("2026-13-45T99:00:00Z")]
    public void TextThatIsNoTimeDoesNotParse(string? text)
    {
        Assert.False(DateTimeText.TryParse(text, PlusTwo, out _));
    }
}
