using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>One symbol's share of a weighted deck; the shares of a configuration add up to 1.</summary>
public sealed class EntityWeight
{
    /// <summary>The symbol; its <c>Id</c> is the symbol's <c>EntityType</c> number.</summary>
    public SlotEntity slotEntity;

    public float weight;

    public EntityWeight(SlotEntity slotEntity, float weight)
    {
        this.slotEntity = slotEntity;
        this.weight = weight;
    }
}
