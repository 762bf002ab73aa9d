namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What symbols, ability levels, combat, invitations and time away pay.</summary>
public interface IRewardConfig
{
    IReadOnlyList<RewardRecord> RewardRecords { get; }

    IReadOnlyList<RewardLevelConfig> RewardLevelConfigs { get; }

    PvpRewardConfig PvpRewardConfig { get; }

    SocialRewardConfig SocialRewardConfig { get; }

    SleepRewardConfig SleepRewardConfig { get; }
}
