using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.Abstract;
using Quorvane.QDM.Modules.Gambling.API;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Runs spins through the gamble engine and publishes their results.</summary>
public sealed class SlotMachineController : ISlotMachineController, IDisposable
{
    private readonly IGambleManager gambleManager;
    private readonly ReactiveProperty<SpinResult> spinResult = new();
    private readonly OrderedCommand<List<SlotState>> spin = new();

    public SlotMachineController(IGambleManager gambleManager)
    {
        this.gambleManager = gambleManager;
        Initialize();
    }

    public void Dispose()
    {
        spin.Dispose();
        spinResult.Dispose();
    }

    public ReactiveProperty<SpinResult> SpinResult => spinResult;

    OrderedCommand<List<SlotState>> ISlotMachineController.Spin => spin;

    public void SlotMachineChanged(int slotsCount, int rouletteLevel) =>
        gambleManager.SlotMachineChanged(slotsCount, rouletteLevel);

    public void ActiveSlotCountChanged(int activeSlotsCount) =>
        gambleManager.ActiveSlotsCountChanged(activeSlotsCount);

    private void Initialize() => spin.Subscribe(SpinLogic);

    private void SpinLogic(List<SlotState> slotStates)
    {
        // The engine works on its own copy: later changes to the caller's list must not reach this spin.
        var request = new SpinRequest([.. slotStates]);

        // Every result carries a new list, so equal symbols still notify: a spin always publishes.
        spinResult.Value = gambleManager.Spin(request);
    }
}
