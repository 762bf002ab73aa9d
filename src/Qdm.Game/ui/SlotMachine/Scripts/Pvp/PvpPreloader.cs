/*
 * Shows or hides the whole covering screen as its model says, until OnDestroy releases the
 * subscription.
 */
using Qdm.Platform.Engine;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The screen shown while an opponent is searched for.</summary>
public sealed class PvpPreloader : Component
{
    public SceneObject? preloader;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PVPUIModel model)
    {
        model.IsVisible.Subscribe(visible =>
        {
            SceneObject.SetActive(visible);
            // Switched on even while hiding, so the outer object alone decides whether the spark
            // and text are seen.
            preloader?.SetActive(true);
        }).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
