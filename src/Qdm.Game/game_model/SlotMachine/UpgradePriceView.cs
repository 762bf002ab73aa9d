using System.Globalization;

namespace Quorvane.QDM.Modules.SlotMachine;

/// <summary>One upgrade price in soft cash, with the label authors see.</summary>
public sealed class UpgradePriceView
{
    public string title = string.Empty;
    public int price;

    /// <summary>
    /// Labels row <paramref name="val"/>: by ability level for a level-progressable entity; otherwise nine
    /// rows per machine level, one per slot count.
    /// </summary>
    public void SetIndex(int val, bool isProgressable)
    {
        title = isProgressable
            ? "Lvl " + (val + 1).ToString(CultureInfo.InvariantCulture)
            : "Lvl " + ((val / 9) + 1).ToString(CultureInfo.InvariantCulture) + " Cnt " + ((val % 9) + 1).ToString(CultureInfo.InvariantCulture);
    }
}
