using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The button over one slot: shown with the slot and passing its taps to the slot's current tap command.</summary>
public sealed class SlotCanvasView : Component, IDisposable
{
    public ButtonPressedCaller? slotButton;

    private readonly CompositeDisposable lifeTime = new();

    public void Initialize(SlotUIModel model)
    {
        var button = slotButton ?? throw new InvalidOperationException(Name + " has no slot button.");
        model.IsVisible.Subscribe(visible => button.SceneObject.SetActive(visible)).AddTo(lifeTime);
        // Read at the tap: binders replace the slot's command whenever they re-wire it.
        button.Command.Subscribe(slotId => model.SlotBtnPressed.Execute(slotId)).AddTo(lifeTime);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => lifeTime.Dispose();
}
