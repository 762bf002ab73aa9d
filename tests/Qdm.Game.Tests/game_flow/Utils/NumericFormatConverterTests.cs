/*
 * Pins the short text of whole numbers: plain digits below 100000 and for the negative sample, K
 * from 100000 and M with two decimals from one million. CultureScope fixes the current culture, on
 * which the decimal separator depends.
 */
using System.Globalization;
using Quorvane.QDM.Modules.Utils;

namespace Qdm.Game.Tests.GameFlow.Utils;

public sealed class NumericFormatConverterTests
{
    /// <summary>
    /// Thousands are cut but millions are rounded: 999999 gives 999K, while 1999999 gives 2.00M.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-250000, "-250000")]
    [InlineData(99999, "99999")]
    [InlineData(100000, "100K")]
    [InlineData(123456, "123K")]
    [InlineData(999999, "999K")]
    [InlineData(1000000, "1.00M")]
    [InlineData(1234567, "1.23M")]
    [InlineData(1999999, "2.00M")]
    [InlineData(int.MaxValue, "2147.48M")]
    public void ShortensThousandsAndMillions(int value, string text)
    {
        using var _ = new CultureScope("en-US");

        Assert.Equal(text, NumericFormatConverter.Format(value));
    }

    [Fact]
    public void MillionsTakeTheDecimalSeparatorOfTheCurrentCulture()
    {
        using var _ = new CultureScope("de-DE");

        Assert.Equal("1,50M", NumericFormatConverter.Format(1500000));
        Assert.Equal("150K", NumericFormatConverter.Format(150000));
    }

    private sealed class CultureScope : IDisposable
    {
        /// <summary>
        /// The initializer runs before the constructor body, so it still reads the culture to
        /// restore.
        /// </summary>
        private readonly CultureInfo previous = CultureInfo.CurrentCulture;

        public CultureScope(string name) => CultureInfo.CurrentCulture = new CultureInfo(name);

        public void Dispose() => CultureInfo.CurrentCulture = previous;
    }
}
