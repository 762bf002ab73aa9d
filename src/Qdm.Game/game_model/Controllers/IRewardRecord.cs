using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What one landing of a symbol pays, and what its combo lines pay.</summary>
public interface IRewardRecord
{
    SlotEntity SlotEntity { get; }

    IReadOnlyList<Reward> Rewards { get; }

    IReadOnlyList<RewardComboRecord> ComboRecords { get; }
}
