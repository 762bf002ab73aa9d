/*
 * Holds the reward tables that ModelConfigAssets loads by asset name and RewardController reads
 * through IRewardConfig. The public fields are the storage and the properties return the same
 * instances, so a change to a field shows at once through the interface.
 */
namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The reward configuration asset.</summary>
public sealed class RewardConfig : IRewardConfig
{
    public const string DefaultAssetName = "RewardConfig";

    public List<RewardRecord> rewardRecords = [];
    public List<RewardLevelConfig> rewardLevelConfigs = [];
    public PvpRewardConfig pvpRewardConfig = new();
    public SleepRewardConfig sleepRewardConfig = new();
    public SocialRewardConfig socialRewardConfig = new();

    public IReadOnlyList<RewardRecord> RewardRecords => rewardRecords;

    public IReadOnlyList<RewardLevelConfig> RewardLevelConfigs => rewardLevelConfigs;

    public PvpRewardConfig PvpRewardConfig => pvpRewardConfig;

    public SocialRewardConfig SocialRewardConfig => socialRewardConfig;

    public SleepRewardConfig SleepRewardConfig => sleepRewardConfig;
}
