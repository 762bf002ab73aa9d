using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.SpinController;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>
/// Changes one player's data: the local player's (with spins and analytics) or an opponent's copy during a
/// raid (without either). Rule violations and missing data are logged and the operation abandoned.
/// </summary>
public sealed class UserDataController : IUserDataController
{
    private readonly ISpinController? spinController;
    private readonly IAnalyticsController? analyticsController;
    private readonly Dictionary<int, IProgressAbility> cachedProgressAbilities = [];

    // Progress collected by one reward list, applied once per ability after the list, in first-added order.
    private readonly List<KeyValuePair<int, int>> additionalValueById = [];
    private IUserData userData;
    private int activeSlotsCount;

    // Bombs announced by ExplodeBomb and not yet removed: the oldest entries of PlantedBombs.
    private int announcedBombs;

    public UserDataController(IUserData userData, ISpinController spinController, IAnalyticsController analyticsController)
        : this(userData)
    {
        this.spinController = spinController;
        this.analyticsController = analyticsController;
    }

    public UserDataController(IUserData userData)
    {
        this.userData = userData;
        foreach (var ability in userData.ProgressAbilities)
            cachedProgressAbilities.TryAdd(ability.Id, ability);
        activeSlotsCount = userData.ActiveSlotsCount;
    }

    public OrderedCommand SlotsAmountRaised { get; } = new();

    public OrderedCommand<MoneyType> NotEnoughMoney { get; } = new();

    public OrderedCommand<IProgressAbility> ProgressableLevelRaised { get; } = new();

    public OrderedCommand<int> ActiveSlotsCountChanged { get; } = new();

    public OrderedCommand<List<int>> SlotStatesChanged { get; } = new();

    public OrderedCommand<Bomb> BombExploded { get; } = new();

    public ISpinController? SpinController => spinController;

    public void SetUserDataFromConfig(IUserDataConfig config) => userData = new UserData(config);

    public void ApplyRewards(List<UserReward> rewards)
    {
        additionalValueById.Clear();
        var cash = 0L;
        foreach (var reward in rewards)
        {
            switch (reward.RewardType)
            {
                case RewardType.AdjustSoftCash:
                    cash += reward.EffectValue;
                    break;
                case RewardType.RemoveSoftCash:
                    cash -= reward.EffectValue;
                    break;
                case RewardType.AddProgress:
                    // Shield progress is worthless while no slot is open to be shielded.
                    if (reward.SlotID == (int)EntityType.Shield && !OpenSlotExists())
                        break;
                    if (!cachedProgressAbilities.ContainsKey(reward.SlotID))
                    {
                        // The list is abandoned: collected progress and cash are not applied.
                        EngineLog.Error("Progress ability not Found! id" + reward.SlotID);
                        return;
                    }

                    AddToCollected(reward.SlotID, reward.EffectValue);
                    break;
                case RewardType.ExplodeBomb:
                    // Every Death damages the slot it landed on, whether or not a planted bomb stood behind it,
                    // but, as an attack, never below the machine's minimum of active slots: a combo of Deaths
                    // would otherwise leave a machine that pays nothing and so can't earn its repairs.
                    if (activeSlotsCount > userData.MinActiveSlotsCount)
                        SetSlotState(reward.SlotID, SlotState.Damaged);
                    break;
                case RewardType.AttackSlotState:
                    ApplyAttack(reward.SlotID);
                    break;
                case RewardType.AddCashIfProgressFull:
                    var ability = userData.ProgressAbilities.FirstOrDefault(a => a.Id == reward.SlotID);
                    if (ability == null)
                    {
                        EngineLog.Error("Progressable not found");
                        break;
                    }

                    // Progress collected by this list is not applied yet, so the bar is read as it was.
                    if (ability.CurrentProgress.Value == ability.TargetProgress.Value)
                        cash += reward.EffectValue;
                    break;
                case RewardType.AddSpins:
                    AdjustSpins(reward.EffectValue);
                    break;
                default:
                    break;
            }
        }

        foreach (var (id, value) in additionalValueById)
            AdjustCurrentProgress(id, value);
        if (cash != 0)
            AdjustCash(MoneyType.SoftCash, (int)Math.Clamp(cash, int.MinValue, int.MaxValue));
    }

    public void RaiseSlotsAmount()
    {
        var slots = userData.SlotStates;
        var firstLocked = FirstLockedSlot();
        if (firstLocked < 0)
        {
            userData.SlotMachineLevel.Value += 1;
            slots[0].Value = (int)SlotState.Opened;
            for (var i = 1; i < Math.Min(userData.MaxSlotCount, slots.Count); i++)
                slots[i].Value = (int)SlotState.Locked;
        }
        else
        {
            slots[firstLocked].Value = (int)SlotState.Opened;
        }

        NormalizePlantedBombs();
        RecountActiveSlots();
        SlotsAmountRaised.Execute();
        SlotStatesChanged.Execute(SlotStateNumbers());
    }

    public void AdjustCash(MoneyType moneyType, int value)
    {
        var balance = Balance(moneyType);
        if (balance == null)
            return;
        var result = (long)balance.Value + value;
        balance.Value = result > 0 ? (int)Math.Min(result, int.MaxValue) : 0;
    }

    public bool SpendCash(MoneyType moneyType, int price)
    {
        var balance = Balance(moneyType) ?? throw new ArgumentOutOfRangeException(nameof(moneyType), moneyType, null);
        var rest = (long)balance.Value - price;
        if (rest < 0)
        {
            NotEnoughMoney.Execute(moneyType);
            return false;
        }

        balance.Value = (int)Math.Min(rest, int.MaxValue);
        return true;
    }

    public void AdjustCurrentProgress(int progressID, int progressValue)
    {
        if (!TryGetAbility(progressID, out var ability))
            return;
        if (progressValue <= 0)
        {
            EngineLog.Error("Wrong progress format!");
            return;
        }

        var next = (long)ability.CurrentProgress.Value + progressValue;
        if (next >= ability.TargetProgress.Value)
        {
            next = ability.TargetProgress.Value;
            // Set before the progress changes: subscribers of the flag still see the old progress.
            ability.ProgressFinished.Value = true;
        }

        ability.CurrentProgress.Value = (int)next;
    }

    public void ResetProgress(int progressId)
    {
        if (!TryGetAbility(progressId, out var ability))
            return;
        ability.CurrentProgress.Value = 0;
        ability.ProgressFinished.Value = false;
    }

    public void RaiseProgressableLevel(int progressId)
    {
        if (!TryGetAbility(progressId, out var ability))
            return;
        ability.CurrentLevel.Value += 1;
        ResetProgress(progressId);
        ProgressableLevelRaised.Execute(ability);
    }

    public void SetProgressableTarget(int progressId, int target)
    {
        if (TryGetAbility(progressId, out var ability))
            ability.TargetProgress.Value = target;
    }

    public void AddBomb(string bomberId)
    {
        // The id comes from another player's message and becomes part of a stored record.
        if (!RemoteKeys.IsSingleKey(bomberId))
        {
            EngineLog.Error("Invalid bomber id!");
            return;
        }

        if (userData.PlantedBombs.Count + 1 < userData.ActiveSlotsCount - userData.MinActiveSlotsCount)
            userData.PlantedBombs.Add(bomberId);
    }

    public void ExplodeBomb(int slotId)
    {
        // Every Death of a spin is announced before the reels remove any bomb, so the k-th announcement of
        // a spin names the k-th oldest bomb. A Death with no bomb left behind it (a scripted spin can land
        // one on a machine with none planted) has nobody to announce.
        announcedBombs = Math.Min(announcedBombs, userData.PlantedBombs.Count);
        if (announcedBombs == userData.PlantedBombs.Count)
            return;
        BombExploded.Execute(new Bomb(userData.PlantedBombs[announcedBombs++], slotId));
    }

    public void AdjustSpins(int value) => spinController?.AdjustSpins(value);

    public bool SetSlotState(int slotId, SlotState newSlotState)
    {
        if (!IsSlotIndex(slotId))
            return false;
        var slot = userData.SlotStates[slotId];
        if (slot.Value == (int)newSlotState)
        {
            EngineLog.Error("Attempting to set slot to same state!");
            return false;
        }

        slot.Value = (int)newSlotState;
        RecountActiveSlots();
        SlotStatesChanged.Execute(SlotStateNumbers());
        NormalizePlantedBombs();
        return true;
    }

    public void RemoveBomb()
    {
        if (userData.PlantedBombs.Count == 0)
            return;
        userData.PlantedBombs.RemoveAt(0);
        if (announcedBombs > 0) announcedBombs--;
    }

    public bool OpenSlotExists() => userData.SlotStates.Any(s => s.Value == (int)SlotState.Opened);

    private void ApplyAttack(int slotId)
    {
        if (!IsSlotIndex(slotId))
            return;
        switch ((SlotState)userData.SlotStates[slotId].Value)
        {
            case SlotState.Opened:
                // An attack never takes a machine below its minimum of active slots.
                if (activeSlotsCount > userData.MinActiveSlotsCount)
                {
                    analyticsController?.PushDesignEvent(AnalyticsEvents.PvpMySlotDestroyed, true);
                    SetSlotState(slotId, SlotState.Damaged);
                }

                break;
            case SlotState.Shielded:
                analyticsController?.PushDesignEvent(AnalyticsEvents.PvpMyShieldBroken, true);
                SetSlotState(slotId, SlotState.Opened);
                break;
            default:
                break;
        }
    }

    /// <summary>Slot indices in rewards come from other players' messages too.</summary>
    private bool IsSlotIndex(int slotId)
    {
        if (slotId >= 0 && slotId < userData.SlotStates.Count)
            return true;
        EngineLog.Error("Slot index out of range! " + slotId);
        return false;
    }

    private void AddToCollected(int id, int value)
    {
        var index = additionalValueById.FindIndex(p => p.Key == id);
        if (index < 0)
            additionalValueById.Add(new KeyValuePair<int, int>(id, value));
        else
            additionalValueById[index] = new KeyValuePair<int, int>(id, additionalValueById[index].Value + value);
    }

    private bool TryGetAbility(int id, out IProgressAbility ability)
    {
        if (cachedProgressAbilities.TryGetValue(id, out ability!))
            return true;
        EngineLog.Error("Progressable with id " + id + " not found");
        return false;
    }

    private R3.ReactiveProperty<int>? Balance(MoneyType moneyType) => moneyType switch
    {
        MoneyType.SoftCash => userData.SoftCash,
        MoneyType.HardCash => userData.HardCash,
        _ => null,
    };

    private int FirstLockedSlot()
    {
        var slots = userData.SlotStates;
        for (var i = 0; i < slots.Count; i++)
        {
            if (slots[i].Value == (int)SlotState.Locked)
                return i;
        }

        return -1;
    }

    private void RecountActiveSlots()
    {
        var count = userData.ActiveSlotsCount;
        if (count == activeSlotsCount)
            return;
        activeSlotsCount = count;
        ActiveSlotsCountChanged.Execute(count);
    }

    /// <summary>
    /// A machine keeps at most ActiveSlotsCount - MinActiveSlotsCount bombs; the oldest go first. This is one
    /// more than AddBomb admits.
    /// </summary>
    private void NormalizePlantedBombs()
    {
        var bombs = userData.PlantedBombs;
        var removals = Math.Max(0, bombs.Count - (userData.ActiveSlotsCount - userData.MinActiveSlotsCount));
        for (var i = 0; i < removals && bombs.Count > 0; i++)
        {
            bombs.RemoveAt(0);
            if (announcedBombs > 0) announcedBombs--;
        }
    }

    private List<int> SlotStateNumbers() => userData.SlotStates.Select(s => s.Value).ToList();
}
