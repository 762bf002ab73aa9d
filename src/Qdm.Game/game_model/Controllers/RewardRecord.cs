using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The rewards of one symbol.</summary>
public sealed class RewardRecord : IRewardRecord
{
    /// <summary>The symbol; its <c>Id</c> is the <c>EntityType</c> number.</summary>
    public SlotEntity slotEntity = new();

    /// <summary>The rewards of one landing, in order.</summary>
    public List<Reward> rewards = [];

    public List<RewardComboRecord> rewardComboRecords = [];

    public SlotEntity SlotEntity => slotEntity;

    public IReadOnlyList<Reward> Rewards => rewards;

    public IReadOnlyList<RewardComboRecord> ComboRecords => rewardComboRecords;
}
