namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What combat pays, by machine level and open slots.</summary>
public sealed class PvpRewardConfig
{
    /// <summary>In authored order, which breaks ties between rows.</summary>
    public List<PvpReward> pvpRewards = [];

    public IReadOnlyList<PvpReward> PvpRewards => pvpRewards;
}
