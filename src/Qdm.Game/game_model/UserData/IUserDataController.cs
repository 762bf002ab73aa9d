using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.SpinController;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>The rules that change one player's data, and the commands that announce the changes.</summary>
public interface IUserDataController
{
    /// <summary>Replaces the data by a local player built from the configuration.</summary>
    void SetUserDataFromConfig(IUserDataConfig config);

    /// <summary>Applies one reward list, in list order.</summary>
    void ApplyRewards(List<UserReward> rewards);

    /// <summary>Opens the next Locked slot, or raises the machine level when none is left.</summary>
    void RaiseSlotsAmount();

    OrderedCommand SlotsAmountRaised { get; }

    void AdjustCash(MoneyType moneyType, int value);

    bool SpendCash(MoneyType moneyType, int price);

    OrderedCommand<MoneyType> NotEnoughMoney { get; }

    OrderedCommand<IProgressAbility> ProgressableLevelRaised { get; }

    void AdjustCurrentProgress(int progressID, int progressValue);

    void ResetProgress(int progressId);

    void RaiseProgressableLevel(int progressId);

    void SetProgressableTarget(int progressId, int target);

    void AddBomb(string bomberId);

    /// <summary>
    /// Announces the next planted bomb of the spin, oldest first, going off on a slot; removes nothing. The
    /// ExplodeBomb reward of every Death damages its slot while the machine has more than its minimum of active slots.
    /// </summary>
    void ExplodeBomb(int slotId);

    void AdjustSpins(int value);

    bool SetSlotState(int slotId, SlotState newSlotState);

    OrderedCommand<int> ActiveSlotsCountChanged { get; }

    OrderedCommand<List<int>> SlotStatesChanged { get; }

    OrderedCommand<Bomb> BombExploded { get; }

    /// <summary>Removes the oldest planted bomb.</summary>
    void RemoveBomb();

    ISpinController? SpinController { get; }

    /// <summary>True when any slot is Opened; Shielded does not count.</summary>
    bool OpenSlotExists();
}
