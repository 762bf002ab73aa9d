using Quorvane.QDM.Modules.Rewards;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What a combo line of one length pays for a symbol.</summary>
public struct RewardComboRecord
{
    /// <summary>The number of cells of the line it pays for.</summary>
    public int ComboKoef;

    public RewardRarity Rarity;

    public List<Reward> Rewards;

    public RewardComboRecord(int comboKoef, RewardRarity rarity, List<Reward> rewards)
    {
        ComboKoef = comboKoef;
        Rarity = rarity;
        Rewards = rewards;
    }
}
