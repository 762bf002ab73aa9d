using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>One way of choosing the symbols of a spin.</summary>
public interface IGambleBehaviour
{
    /// <summary>Fills the given all-Empty result for the given slot states.</summary>
    SpinResult GetResult(IReadOnlyList<SlotState> slotStates, SpinResult spinResult);

    /// <summary>Spins left before the behaviour must be replaced (scripted) or refilled (weighted).</summary>
    int SpinsCount { get; }

    void RecalculateWeightsWithBomb(int activeSlotsCount, int bombCount);

    OrderedCommand<int> ComboInjected { get; }

    /// <summary>The slot index of a Death symbol in a result.</summary>
    OrderedCommand<int> BombAppeared { get; }
}
