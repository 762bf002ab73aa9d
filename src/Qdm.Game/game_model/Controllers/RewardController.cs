/*
 * Prices a spin at the player's ability levels and publishes the outcome as one list in Rewards;
 * applying that list to the player's data is left to its readers. Executing GetRewards runs
 * ParseSpinResult, which adds the rewards of each symbol in slot order, then the Death slots, then
 * the combo lines. Symbol cash comes from LevelCash, which joins the level table with the player's
 * ability; CalculateAverageReward builds on it and is also the base of combat cash. Data missing
 * for a symbol is logged and costs only that part of the payment, not the spin.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.Rewards;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Turns the result of a spin into the list of changes to a player's data: each landed symbol's rewards and
/// level cash, a slot hit per landing bomb, and the rewards of every combo line.
/// </summary>
public sealed partial class RewardController : IRewardController, IDisposable
{
    /// <summary>
    /// Their mean level cash is the amount of an AddCashIfProgressFull reward, whichever symbol
    /// brought it.
    /// </summary>
    private static readonly int[] ThemedSymbols = [(int)EntityType.Fruits, (int)EntityType.Animal, (int)EntityType.Everything];

    /// <summary>
    /// Spins, combat, invitations and time away all publish here, each with a new list: the
    /// property drops a value equal to its current one, and lists compare by reference.
    /// </summary>
    private readonly ReactiveProperty<List<UserReward>?> rewards = new(null);
    private readonly OrderedCommand<SpinResult> getRewards = new();
    private readonly OrderedCommand<ComboRewardMessage> bigReward = new();
    private readonly OrderedCommand<int> bombExploded = new();
    private readonly IRewardConfig rewardConfig;
    private readonly IUserData userData;
    private readonly IAnalyticsController? analyticsController;
    /// <summary>
    /// In authored order until the first combo parse replaces it with a sorted copy.
    /// </summary>
    private IReadOnlyList<ComboMask> comboRewardMasks;
    private bool comboRewardMasksSorted;

    /// <param name="analyticsController">Absent on the controller that replays attacks on an opponent's copy.</param>
    public RewardController(
        IRewardConfig rewardConfig,
        IUserData userData,
        IComboMasksConfig comboMasksConfig,
        IAnalyticsController? analyticsController = null)
    {
        this.rewardConfig = rewardConfig;
        this.userData = userData;
        this.analyticsController = analyticsController;
        comboRewardMasks = comboMasksConfig.RewardMasks;
        // A result without symbols is parsed as an empty spin, which still publishes an empty
        // list.
        getRewards.Subscribe(result => ParseSpinResult(result.EntityTypes ?? []));
    }

    public ReadOnlyReactiveProperty<List<UserReward>?> Rewards => rewards;

    public OrderedCommand<SpinResult> GetRewards => getRewards;

    public OrderedCommand<ComboRewardMessage> BigReward => bigReward;

    public OrderedCommand<int> BombExploded => bombExploded;

    public IReadOnlyList<RewardLevelConfig> GetRewardLevelConfigs() => rewardConfig.RewardLevelConfigs;

    public int CalculateAverageReward(IReadOnlyList<int> slotEntitiesIds)
    {
        var sum = 0;
        var count = 0;
        foreach (var id in slotEntitiesIds)
        {
            // An id the data cannot price is left out of the mean rather than counted as nothing.
            if (LevelCash(id) is not { } cash) continue;
            sum += cash;
            count++;
        }

        // Ids that cannot be priced may leave nothing to divide by, hence the 0. Cash of 100 and
        // 51 gives 75, as integer division drops the half.
        return count == 0 ? 0 : sum / count;
    }

    public void Dispose()
    {
        rewards.Dispose();
        getRewards.Dispose();
    }

    private void ParseSpinResult(List<int> entityTypes)
    {
        var list = new List<UserReward>();
        foreach (var entry in entityTypes)
        {
            // Skipped ahead of FindRecord, which logs an error for an id it cannot find.
            if (entry == (int)EntityType.Empty) continue;
            if (FindRecord(entry) is { } record)
            {
                foreach (var reward in record.Rewards) list.Add(HandleReward(reward, entry));
            }

            list.AddRange(GetLevelRewards(entry));
        }

        CheckResultForBomb(entityTypes, list);
        ParseComboReward(entityTypes, list);
        rewards.Value = list;
    }

    private void CheckResultForBomb(List<int> entityTypes, List<UserReward> list)
    {
        // One per Death: by now the reels have taken the landed bombs off the machine, so whether a Death had
        // a bomb behind it is the user-data controller's to tell when the reward is applied.
        for (var i = 0; i < entityTypes.Count; i++)
        {
            if (entityTypes[i] != (int)EntityType.Death) continue;
            // The last argument is the slot index here, whereas symbol rewards put the entity id
            // there and level cash puts -1.
            list.Add(new UserReward(RewardType.ExplodeBomb, 0, i));
            bombExploded.Execute(i);
        }
    }

    private void ParseComboReward(List<int> entityTypes, List<UserReward> list)
    {
        if (!comboRewardMasksSorted)
        {
            // Longest lines first, authored order among equals, so a cell pays in its longest line.
            comboRewardMasks = comboRewardMasks.OrderByDescending(line => line.Mask?.Count ?? 0).ToList();
            comboRewardMasksSorted = true;
        }

        var unlocked = SlotCounts.NotLocked(userData.SlotStates);
        // Only 4 and 7 unlocked slots have their lines remapped. The sorted list goes in, so the
        // longest-first rule depends on the order that comes back.
        var lines = unlocked is 4 or 7 ? ComboHelper.MapCombos(unlocked, comboRewardMasks) : comboRewardMasks;
        var paid = new HashSet<int>();
        foreach (var line in lines)
        {
            var cells = line.Mask ?? [];
            // Must precede the indexing below. A line reaching past this spin's slots is passed
            // over without a log: with 5 symbols, [3,4,5] is dropped because 5 is no valid index.
            if (cells.Count == 0 || cells.Exists(cell => cell >= entityTypes.Count)) continue;
            if (cells.Exists(cell => cell < 0))
            {
                EngineLog.Error($"Combo line [{string.Join(",", cells)}] has a cell outside the slot list; it is ignored");
                continue;
            }

            var first = entityTypes[cells[0]];
            if (first == (int)EntityType.Empty) continue;
            if (!cells.TrueForAll(cell => entityTypes[cell] == first && !paid.Contains(cell))) continue;
            // Cells are claimed before the reward lookup, so even a line that turns out to have no
            // reward blocks later lines over them. With four equal symbols, [0,1,2] claims its
            // cells and [2,3] then fails on cell 2.
            paid.UnionWith(cells);

            if (FindRecord(first) is not { } record) continue;
            var row = record.ComboRecords.FirstOrDefault(combo => combo.ComboKoef == cells.Count);
            // The row is a struct, so a failed search gives its default, with null Rewards, rather
            // than a null row.
            if (row.Rewards is null)
            {
                EngineLog.Error($"No combo reward of {cells.Count} cells for entity {first}");
                continue;
            }

            foreach (var reward in row.Rewards) list.Add(HandleReward(reward, first));
            bigReward.Execute(new ComboRewardMessage(cells, first, row.Rarity));
        }
    }

    /// <summary>
    /// Translates a configured reward into one to apply. MultiplyLevelRewardCash with an effect of
    /// 3 on a symbol whose level cash is 200 gives 600; AddCashIfProgressFull ignores the
    /// configured effect value.
    /// </summary>
    private UserReward HandleReward(Reward reward, int entityId) => reward.RewardType switch
    {
        RewardType.AddCurrentProgress => new UserReward(RewardType.AddProgress, reward.EffectValue, entityId),
        RewardType.AddCashIfProgressFull => new UserReward(RewardType.AddCashIfProgressFull, CalculateAverageReward(ThemedSymbols), entityId),
        RewardType.MultiplyLevelRewardCash => new UserReward(RewardType.AdjustSoftCash, reward.EffectValue * LevelRewardCash(entityId), entityId),
        _ => new UserReward(reward.RewardType, reward.EffectValue, entityId),
    };

    private int LevelRewardCash(int entityId)
    {
        var hasCash = GetLevelRewards(entityId).Exists(IsCash);
        // Find returns the type's default when nothing matches, so Exists decides whether the
        // value counts.
        var cash = GetLevelRewards(entityId).Find(IsCash);
        return hasCash ? cash.EffectValue : 0;
    }

    private static bool IsCash(UserReward reward) => reward.RewardType == RewardType.AdjustSoftCash;

    /// <summary>
    /// Gives one cash entry or none. A symbol without a level row is allowed and returns early,
    /// which keeps LevelCash from logging it as an error.
    /// </summary>
    private List<UserReward> GetLevelRewards(int entityId)
    {
        if (FindLevelConfig(entityId) is null) return [];
        if (FindAbility(entityId) is null)
        {
            EngineLog.Error("User doesnt have progress ability with index" + entityId);
            return [];
        }

        return LevelCash(entityId) is { } cash ? [new UserReward(RewardType.AdjustSoftCash, cash, -1)] : [];
    }

    /// <summary>What one landing of the symbol pays at the player's ability level; null when the data lacks it.</summary>
    private int? LevelCash(int entityId)
    {
        var config = FindLevelConfig(entityId);
        var ability = FindAbility(entityId);
        if (config is null || ability is null)
        {
            EngineLog.Error($"No level reward for entity {entityId}");
            return null;
        }

        var level = ability.CurrentLevel.Value;
        // Levels index the list from 0: with three entries, levels 0 to 2 pay and level 3 gives
        // null.
        if (level < 0 || level >= config.LevelRewards.Count)
        {
            EngineLog.Error($"No level reward for entity {entityId} at level {level}");
            return null;
        }

        return config.LevelRewards[level];
    }

    private RewardRecord? FindRecord(int entityId)
    {
        foreach (var record in rewardConfig.RewardRecords)
        {
            if (record.SlotEntity.Id == entityId) return record;
        }

        EngineLog.Error($"No reward record for entity {entityId}");
        return null;
    }

    /// <summary>
    /// Silent when nothing matches, unlike FindRecord, because the callers decide whether a missing
    /// row is an error.
    /// </summary>
    private RewardLevelConfig? FindLevelConfig(int entityId) =>
        rewardConfig.RewardLevelConfigs.FirstOrDefault(config => config.SlotEntity.Id == entityId);

    /// <summary>
    /// Abilities are matched by Id against the symbol's entity id, not by their position in the
    /// list.
    /// </summary>
    private IProgressAbility? FindAbility(int entityId) =>
        userData.ProgressAbilities.FirstOrDefault(ability => ability.Id == entityId);
}
