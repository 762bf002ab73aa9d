using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>Turns spin results into the changes to apply to a player's data.</summary>
public partial interface IRewardController
{
    /// <summary>The last reward list produced, null before the first; every publication is a new list.</summary>
    ReadOnlyReactiveProperty<List<UserReward>?> Rewards { get; }

    /// <summary>Executed with a spin's result, publishes its rewards.</summary>
    OrderedCommand<SpinResult> GetRewards { get; }

    /// <summary>One paying combo line, raised during the parse, before the rewards are published.</summary>
    OrderedCommand<ComboRewardMessage> BigReward { get; }

    IReadOnlyList<RewardLevelConfig> GetRewardLevelConfigs();

    /// <summary>The integer mean of what the given symbols pay per landing at the player's ability levels.</summary>
    int CalculateAverageReward(IReadOnlyList<int> slotEntitiesIds);

    /// <summary>The slot index of each Death symbol of a parsed spin.</summary>
    OrderedCommand<int> BombExploded { get; }
}
