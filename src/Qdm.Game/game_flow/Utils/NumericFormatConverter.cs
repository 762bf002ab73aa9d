using System.Globalization;

namespace Quorvane.QDM.Modules.Utils;

/// <summary>Shortens large amounts of cash and prices for the head-up display.</summary>
public static class NumericFormatConverter
{
    public static string Format(int value)
    {
        if (value >= 1000000)
            return ((float)value / 1000000f).ToString("F2", CultureInfo.CurrentCulture) + "M";
        if (value >= 100000)
            return (value / 1000).ToString(CultureInfo.CurrentCulture) + "K";
        return value.ToString(CultureInfo.CurrentCulture);
    }
}
