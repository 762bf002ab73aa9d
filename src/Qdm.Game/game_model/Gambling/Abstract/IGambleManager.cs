using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Gambling.API;

namespace Quorvane.QDM.Modules.Gambling.Abstract;

/// <summary>The gamble engine's front: decides which symbol every slot shows in a spin.</summary>
public interface IGambleManager
{
    SpinResult Spin(SpinRequest request);

    void SlotMachineChanged(int slotsCount, int slotMachineLevel);

    void SetBombCount(int bombCount);

    void ActiveSlotsCountChanged(int activeSlotsCount);

    /// <summary>The number of combos injected into one spin.</summary>
    OrderedCommand<int> ComboInjected { get; }

    /// <summary>
    /// The slot index of each Death symbol of a spin that lands a planted bomb, in slot order, raised before
    /// <see cref="Spin"/> returns.
    /// </summary>
    OrderedCommand<int> BombExploded { get; }
}
