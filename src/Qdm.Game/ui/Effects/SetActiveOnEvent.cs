using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Switches its object on (its particles play) and removes it a while later.</summary>
public sealed class SetActiveOnEvent : ActionOnEvent
{
    /// <summary>Milliseconds from switching on to removal.</summary>
    public float timeToDestroy;

    public override void DoAction()
    {
        SceneObject.SetActive(true);
        var obj = SceneObject;
        Observable.Timer(TimeSpan.FromMilliseconds(timeToDestroy), Scene.Loop.Time).Subscribe(_ => obj.Scene.Destroy(obj));
    }
}
