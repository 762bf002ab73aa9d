namespace Quorvane.QDM.Modules.Gambling;

/// <summary>The probability of one combo length; the rows of a configuration add up to at most 1.</summary>
public struct ComboChance
{
    public int ComboLength;
    public float Chance;

    public ComboChance(int comboLength, float chance)
    {
        ComboLength = comboLength;
        Chance = chance;
    }
}
