/*
 * Carries one paid combo line from RewardController's parse to the subscribers of BigReward;
 * ComboSlots is the list it was given, not a copy.
 */
using Quorvane.QDM.Modules.Rewards;

namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>One paying combo line of a spin.</summary>
public readonly record struct ComboRewardMessage
{
    public ComboRewardMessage(List<int> comboSlots, int slotEntityId, RewardRarity rarity)
    {
        ComboSlots = comboSlots;
        SlotEntityId = slotEntityId;
        Rarity = rarity;
    }

    public List<int> ComboSlots { get; }

    public int SlotEntityId { get; }

    public RewardRarity Rarity { get; }
}
