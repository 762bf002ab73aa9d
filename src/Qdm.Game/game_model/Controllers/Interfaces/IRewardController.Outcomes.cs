using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>Combat, invitations and time away, paid into the same reward list as spins.</summary>
public partial interface IRewardController
{
    /// <summary>The acting player's cash for an event he sends.</summary>
    void ApplyPvpRewards(CombatEvent combatEvent);

    /// <summary>Spins for the inviter of a player who registered through his invitation.</summary>
    void ApplySocialRewards(CombatEvent combatEvent);

    /// <summary>The victim's side of a received event: an attack hits the attacked slot.</summary>
    void ApplyPvpPenalties(CombatEvent combatEvent);

    /// <summary>The rewards <see cref="ApplyPvpPenalties"/> publishes for the event, without publishing them; null for none.</summary>
    List<UserReward>? PvpPenaltiesOf(CombatEvent combatEvent);

    /// <summary>The reward for <paramref name="minutes"/> away from the game.</summary>
    void ApplySleepRewards(int minutes);

    /// <summary>The cash of every attack the player makes, 0 included.</summary>
    OrderedCommand<int> PvpCashAdjusted { get; }

    /// <summary>Raised before the time-away rewards are published.</summary>
    OrderedCommand<SpinsGoldContainer> SleepRewardApplied { get; }
}
