using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;
using R3;

namespace Quorvane.QDM.Modules.Controllers.Interfaces;

/// <summary>The front of the spin pipeline that the binders talk to.</summary>
public interface ISlotMachineController
{
    /// <summary>The result of the last spin; the default value before the first.</summary>
    ReactiveProperty<SpinResult> SpinResult { get; }

    /// <summary>Executed with the player's slot states, runs one spin.</summary>
    OrderedCommand<List<SlotState>> Spin { get; }

    void SlotMachineChanged(int slotsCount, int rouletteLevel);

    void ActiveSlotCountChanged(int activeSlotsCount);
}
