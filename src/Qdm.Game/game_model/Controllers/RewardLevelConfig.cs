using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The soft cash one landing of a symbol pays at each level of its ability.</summary>
public sealed class RewardLevelConfig
{
    /// <summary>A symbol whose ability has levels.</summary>
    public SlotEntity slotEntity = new();

    /// <summary>Indexed by the ability's level number itself: entry k for level k.</summary>
    public List<int> levelRewards = [];

    public SlotEntity SlotEntity => slotEntity;

    public IReadOnlyList<int> LevelRewards => levelRewards;
}
