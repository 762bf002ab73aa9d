/*
 * Ties the combat-log panel to its model. A click on the close button runs the model's command,
 * the command sets IsActive to false, and that change hides the panel.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The combat-log panel: opens and closes with its model and holds one row per row model.</summary>
public sealed class CombatLogPanelView : Component
{
    public Button? closeBtn;

    public Transform? logsContainer;

    private readonly LifeTime lifeTime = new();

    public void Initialize(CombatLogPanelUIModel model, ICombatLogViewFactory factory)
    {
        // Subscribing delivers the current value at once, so a model that starts closed hides the
        // panel here.
        lifeTime.AddDispose(model.IsActive.Subscribe(active => SceneObject.SetActive(active)));
        if (closeBtn != null) lifeTime.AddDispose(closeBtn.OnClickAsObservable().Subscribe(_ => model.CloseBtnPressed.Execute()));
        lifeTime.AddDispose(model.CloseBtnPressed.Subscribe(_ => model.IsActive.Value = false));
        var container = logsContainer ?? Transform;
        // Rows are made once, from the models present now; one added to the list later gets no
        // row.
        foreach (var row in model.CombatLogUIModels) factory.CreateCombatLogView(container).Initialize(row);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
