/*
 * Follows its model's visibility and passes presses of the drop button on as the model's
 * BtnAction. It plays nothing itself: the animation view gets the model's AnimationModel and the
 * shared configuration, and takes its requests from there. A missing button or animation view is
 * skipped.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The bomb raid's panel: the drop button and the bomb's animations.</summary>
public sealed class PvpBombPanel : Component
{
    public Button? actionButton;
    public AnimationView? animationView;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PVPUIModel model, UIAnimationConfig animationConfig)
    {
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);
        if (!IsMissing(actionButton)) actionButton.OnClickAsObservable().Subscribe(_ => model.BtnAction.Execute()).AddTo(lifeTime);
        if (!IsMissing(animationView)) animationView.Initialize(model.AnimationModel, animationConfig);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
