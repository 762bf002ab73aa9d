using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Combat, invitations and the time away turned into reward lists, beside the spins.</summary>
public sealed partial class RewardController
{
    private readonly OrderedCommand<int> pvpCashAdjusted = new();
    private readonly OrderedCommand<SpinsGoldContainer> sleepRewardApplied = new();
    private readonly IRandomSource? random;

    /// <param name="random">Draws the fraction of a combat reward; the controller that only replays attacks needs none.</param>
    public RewardController(
        IRewardConfig rewardConfig,
        IUserData userData,
        IComboMasksConfig comboMasksConfig,
        IAnalyticsController? analyticsController,
        IRandomSource random)
        : this(rewardConfig, userData, comboMasksConfig, analyticsController)
    {
        this.random = random;
    }

    public OrderedCommand<int> PvpCashAdjusted => pvpCashAdjusted;

    public OrderedCommand<SpinsGoldContainer> SleepRewardApplied => sleepRewardApplied;

    public void ApplyPvpRewards(CombatEvent combatEvent)
    {
        var amount = GetUserReward(combatEvent);
        if (amount != 0) rewards.Value = [new UserReward(RewardType.AdjustSoftCash, amount, -1)];
    }

    public void ApplySocialRewards(CombatEvent combatEvent)
    {
        if (combatEvent.CombatType != CombatType.RegisteredByInvite) return;
        // The event is written by the invited player's client: it pays only the inviter it names.
        if (!string.Equals(combatEvent.ReceiverId, userData.Id, StringComparison.Ordinal))
        {
            EngineLog.Warning("Invitation reward skipped: the registration names another inviter :: " + combatEvent.FullPath);
            return;
        }

        rewards.Value = [new UserReward(RewardType.AddSpins, rewardConfig.SocialRewardConfig.SpinsForInvite, -1)];
    }

    public List<UserReward>? PvpPenaltiesOf(CombatEvent combatEvent) =>
        combatEvent.CombatType == CombatType.Attack
            ? [new UserReward(RewardType.AttackSlotState, combatEvent.EffectValue, combatEvent.AffectSlotId)]
            : null;

    public void ApplyPvpPenalties(CombatEvent combatEvent)
    {
        switch (combatEvent.CombatType)
        {
            case CombatType.Attack:
                rewards.Value = PvpPenaltiesOf(combatEvent);
                analyticsController?.PushDesignEvent(AnalyticsEvents.PvpPlayerAttacked, true);
                break;
            case CombatType.BombPlant:
                // The bomb itself is planted by the binder, which knows whether the machine has room for it.
                analyticsController?.PushDesignEvent(AnalyticsEvents.PvpPlayerBombed, true);
                break;
            default:
                break;
        }
    }

    public void ApplySleepRewards(int minutes)
    {
        if (CalculateSleepRewards(minutes) is { } reward) PaySleepRewards(reward);
    }

    public SpinsGoldContainer? CalculateSleepRewards(int minutes)
    {
        var config = rewardConfig.SleepRewardConfig;
        var hours = minutes / 60f;
        var active = SlotCounts.NotLocked(userData.SlotStates);
        var destroyed = userData.SlotStates.Count(slot => slot.Value == (int)SlotState.Damaged);

        // Other players write the planted bombs: never more count than a machine can hold, however long the
        // stored list (a full machine keeps its minimum of active slots, and a bomb never takes the last one).
        var bombs = Math.Min(userData.PlantedBombs.Count, Math.Max(0, userData.MaxSlotCount - userData.MinActiveSlotsCount - 1));
        var level = userData.SlotMachineLevel.Value;
        var ptx = SleepRewardCalculator.GetKoefBySpentTime(config.TimeRanges, hours);
        var spinsAmount = hours > config.SpinLimitHours
            ? SleepRewardCalculator.GetSpinsAmount(ptx, config.ActiveSlotsCountKoef, active, config.RouletteLevelKoef, level, config.DefaultSpinsReward)
            : 0f;
        var goldAmount = SleepRewardCalculator.GetGoldAmount(
            ptx, config.ActiveSlotsCountKoef, active, config.RouletteLevelKoef, level,
            config.DestroyedSlotsCountKoef, destroyed, config.PlantedBombsKoef, bombs, config.DefaultCoinsReward);
        if (level < 1 || !Payable(spinsAmount) || !Payable(goldAmount))
        {
            EngineLog.Error("Sleep reward not paid: it comes from values out of range :: level " + level + ", spins " + spinsAmount + ", cash " + goldAmount);
            return null;
        }

        return new SpinsGoldContainer((int)spinsAmount, (int)goldAmount);
    }

    public void PaySleepRewards(SpinsGoldContainer reward)
    {
        var list = new List<UserReward>();
        if (reward.SpinsCount > 0) list.Add(new UserReward(RewardType.AddSpins, reward.SpinsCount, -1));
        list.Add(new UserReward(RewardType.AdjustSoftCash, reward.GoldCount, -1));

        // The reward window opens before the rewards fly in.
        sleepRewardApplied.Execute(reward);
        rewards.Value = list;
        analyticsController?.PushDesignEvent(AnalyticsEvents.SleepRewardApplied, true);
    }

    private static bool Payable(float amount) => float.IsFinite(amount) && amount >= 0 && amount < int.MaxValue;

    private int GetUserReward(CombatEvent combatEvent)
    {
        switch (combatEvent.CombatType)
        {
            case CombatType.Attack:
                {
                    var amount = 0;
                    if (FindPvpRewardInConfig() is { } row)
                    {
                        amount = Fraction(row.MinFractionAttack, row.MaxFractionAttack, row);
                        // The attack hit a shield.
                        if (!combatEvent.ActionSuccess) amount = (int)(amount * row.AttackShieldKoef);
                    }

                    pvpCashAdjusted.Execute(amount);
                    return amount;
                }

            case CombatType.Shield:
                if (!combatEvent.ActionSuccess) return 0;
                return FindPvpRewardInConfig() is { } shield ? Fraction(shield.MinFractionBombShielded, shield.MaxFractionBombShielded, shield) : 0;
            case CombatType.BombPlant:
                return 0;
            case CombatType.BombExplode:
                // BombRemovedKoef only weighs a failed removal, and a landed bomb always counts as removed.
                return FindPvpRewardInConfig() is { } bomb ? Fraction(bomb.MinFractionBomb, bomb.MaxFractionBomb, bomb) : 0;
            default:
                throw new ArgumentOutOfRangeException(nameof(combatEvent), combatEvent.CombatType, "No combat reward for this kind of event");
        }
    }

    private int Fraction(float min, float max, PvpReward row)
    {
        var source = random ?? throw new InvalidOperationException("This reward controller was made without a random source and pays no combat rewards.");
        var ids = row.Entities?.Select(entity => entity.Id).ToList() ?? [];
        var cash = CalculateAverageReward(ids);
        return (int)(source.Range(min, max) * cash);
    }

    /// <summary>
    /// The last row of the player's level that applies from his unlocked slots on; with no row of his level,
    /// the last row of a lower level.
    /// </summary>
    private PvpReward? FindPvpRewardInConfig()
    {
        var level = userData.SlotMachineLevel.Value;
        var slots = SlotCounts.NotLocked(userData.SlotStates);
        var rows = rewardConfig.PvpRewardConfig.PvpRewards;
        PvpReward? found = null;
        var levelHasRows = false;
        foreach (var row in rows)
        {
            if (row.SlotLevel != level) continue;
            levelHasRows = true;
            if (row.SlotCount <= slots) found = row;
        }

        if (!levelHasRows)
        {
            foreach (var row in rows)
            {
                if (row.SlotLevel < level) found = row;
            }
        }

        // Without a row the action pays nothing rather than a made-up amount.
        if (found == null) EngineLog.Error($"No PvP reward for machine level {level} with {slots} slots");
        return found;
    }
}
