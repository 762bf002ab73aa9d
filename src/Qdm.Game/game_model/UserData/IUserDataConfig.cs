namespace Quorvane.QDM.Modules.UserData;

/// <summary>Defaults of a player: a new player's record, or opponents and bots.</summary>
public interface IUserDataConfig
{
    int SoftCash { get; }

    int HardCash { get; }

    ISpinData SpinData { get; }

    int SlotMachineLevel { get; }

    int MaxSlotCount { get; }

    IReadOnlyList<IProgressAbility> ProgressAbilities { get; }

    /// <summary>One <c>SlotState</c> number per slot; expected to hold MaxSlotCount entries.</summary>
    IReadOnlyList<int> SlotStates { get; }

    string DefaultName { get; }

    int MinActiveSlotsCount { get; }
}
