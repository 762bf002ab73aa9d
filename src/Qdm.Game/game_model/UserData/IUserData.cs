using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>
/// One player's game data as every rule and view sees it: the local player, an opponent's copy during a raid,
/// or a generated bot. Changes go through the reactive values and collections it returns.
/// </summary>
public interface IUserData
{
    /// <summary>The key of the stored record; empty for a bot.</summary>
    string Id { get; }

    /// <summary>Empty until a social login.</summary>
    ReactiveProperty<string> FacebookId { get; }

    /// <summary>Local only, never stored.</summary>
    ReactiveProperty<Sprite?> Avatar { get; }

    ReactiveProperty<int> SoftCash { get; }

    ReactiveProperty<int> HardCash { get; }

    ISpinData SpinData { get; }

    ReactiveProperty<string> UserName { get; }

    /// <summary>Slots of the machine per level.</summary>
    int MaxSlotCount { get; }

    ReactiveProperty<int> SlotMachineLevel { get; }

    IList<IProgressAbility> ProgressAbilities { get; }

    /// <summary>One <see cref="DataAndEnums.SlotState"/> number per slot, in slot order.</summary>
    IList<ReactiveProperty<int>> SlotStates { get; }

    /// <summary>Slots that are Opened or Shielded, counted on each call.</summary>
    int ActiveSlotsCount { get; }

    /// <summary>The active slots that attacks and planted bombs must leave.</summary>
    int MinActiveSlotsCount { get; }

    /// <summary>Slots that are not Locked plus 9 per machine level above the first, counted on each call.</summary>
    int CrownsCount { get; }

    /// <summary>User ids of the players whose bombs wait on this machine, oldest first; repeats allowed.</summary>
    ReactiveList<string> PlantedBombs { get; }

    /// <summary>Local time as text at which the player was last in the game.</summary>
    ReactiveProperty<string> LastSessionTime { get; }
}
