/*
 * Turns clicks on one button into a command carrying a slot number, so listeners such as
 * SlotCanvasView need not know the button. Awake wires the click, and Dispose, also run by
 * OnDestroy, ends both.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>A slot's button: every click executes <see cref="Command"/> with the slot id authored on it.</summary>
public sealed class ButtonPressedCaller : Component, IDisposable
{
    public Button? actionBtn;
    public int slotId;

    private readonly OrderedCommand<int> command = new();
    private readonly CompositeDisposable disposables = new();

    public OrderedCommand<int> Command => command;

    protected override void Awake()
    {
        if (IsMissing(actionBtn)) return;
        actionBtn.OnClickAsObservable().Subscribe(_ => command.Execute(slotId)).AddTo(disposables);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        // The click subscription goes first, so no click can reach the command once it is
        // disposed.
        disposables.Dispose();
        command.Dispose();
    }
}
