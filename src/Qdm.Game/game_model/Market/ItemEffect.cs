namespace Quorvane.QDM.Modules.Market;

/// <summary>What one purchase of an item grants: spins or soft cash.</summary>
public record struct ItemEffect
{
    public ItemEffectType ItemEffectType;
    public int Value;
}
