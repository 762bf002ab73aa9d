/*
 * Mirrors its model's visibility and text, and turns a press of OK into the model's OkAction. The
 * press does not hide the box here: it stays until IsVisible turns false, so whoever handles
 * OkAction has to see to that. A missing label or button is skipped.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The result box of a raid with its OK button.</summary>
public sealed class PvpResultInfoView : Component
{
    public TextLabel? text;
    public Button? okButton;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PvpResultInfoUIModel model)
    {
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);
        model.Text.Subscribe(value =>
        {
            if (!IsMissing(text)) text.Text = value;
        }).AddTo(lifeTime);
        if (!IsMissing(okButton)) okButton.OnClickAsObservable().Subscribe(_ => model.OkAction.Execute()).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
