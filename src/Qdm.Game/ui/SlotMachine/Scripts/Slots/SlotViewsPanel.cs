using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The buttons over a machine's slots, one per slot index; removed with the machine's view.</summary>
public sealed class SlotViewsPanel : Component, IDisposable
{
    public List<SlotCanvasView> slotViews = [];

    private readonly CompositeDisposable disposables = new();

    /// <param name="config">The machine's configuration entry; the panel needs nothing of it.</param>
    public void Initialize(SlotMachineUIModel model, SlotMachineConfig config)
    {
        for (var i = 0; i < slotViews.Count; i++)
        {
            var slot = model.SlotViewStates[i];
            slotViews[i].Initialize(slot);
            model.IsVisible.Subscribe(slot, static (visible, s) => s.IsVisible.Value = visible).AddTo(disposables);
        }
        model.Destroy.Subscribe(_ => Scene.Destroy(SceneObject)).AddTo(disposables);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => disposables.Dispose();
}
