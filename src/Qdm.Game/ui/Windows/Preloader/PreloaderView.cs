using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// The PvP preloader: shows at once when its model turns active and leaves with its fade-out, hiding its
/// object only when the fade-out has played.
/// </summary>
public sealed class PreloaderView : Component
{
    public AnimationView? animationView;

    public SceneObject? objectToHide;

    public string sortingLayerName = "";

    public int sortingOrder;

    private readonly LifeTime lifeTime = new();

    protected override void Awake() =>
        WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>(), sortingLayerName: sortingLayerName, sortingOrder: sortingOrder);

    public void Initialize(PreloaderUIModel model, UIAnimationConfig animationConfig)
    {
        animationView?.Initialize(model.AnimationModel, animationConfig);
        // A fade-out that ends after the preloader was asked back up must not take it down.
        lifeTime.AddDispose(model.AnimationModel.OnAnimationFinish
            .Where(type => type == UIAnimation.PvpPreloaderFadeOut && !model.IsActive.Value)
            .Subscribe(_ => objectToHide?.SetActive(false)));
        // The first value only sets the start: a preloader that was never up has nothing to fade out, and
        // playing the fade would flash the raid's cover over the sign-in.
        if (!model.IsActive.Value) objectToHide?.SetActive(false);
        lifeTime.AddDispose(model.IsActive.Skip(1).Subscribe(active =>
        {
            if (active) Show(animationConfig);
            else model.AnimationModel.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpPreloaderFadeOut);
        }));
        if (model.IsActive.Value) Show(animationConfig);
    }

    protected override void OnDestroy() => lifeTime.Release();

    private void Show(UIAnimationConfig animationConfig)
    {
        objectToHide?.SetActive(true);
        if (animationView == null) return;
        // Shown again in the middle of its fade-out, it covers fully at once instead of fading on.
        var fading = AnimationHelper.AnimationInfoProvider(animationConfig, UIAnimation.PvpPreloaderFadeOut).StateName;
        foreach (var animator in animationView.animators)
        {
            if (animator.Controller is { } controller && animator.GetCurrentAnimatorStateInfo(0).IsName(fading))
                animator.Play(controller.DefaultState.Name);
        }
    }
}
