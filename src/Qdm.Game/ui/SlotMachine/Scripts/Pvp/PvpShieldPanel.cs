/*
 * Shows the banner while its model is visible and reports the close button through the model's
 * OnClose. Pressing it changes nothing here; the banner goes away only when the model's IsVisible
 * turns false.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The shield screen's banner with its close button.</summary>
public sealed class PvpShieldPanel : Component
{
    public Button? closeBtn;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PVPUIModel model)
    {
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);
        if (!IsMissing(closeBtn)) closeBtn.OnClickAsObservable().Subscribe(_ => model.OnClose.Execute()).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
