using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>One object in flight: where and when it set off, and how long it flies.</summary>
public class FlyingObjectInfo
{
    /// <summary>The float parameter of the object's animator that follows the flight, from 0 to 1.</summary>
    public const int FlightParameterHash = 56114216;

    public Transform objT;
    public System.Numerics.Vector3 beginPosition;
    public float beginTime;
    public Animator? animator;
    public float lerpTime;
    public bool sendedOnEndedFlight;
    public bool sendedOnDestroy;

    public FlyingObjectInfo(Transform objT, float lerpTime)
    {
        this.objT = objT;
        this.lerpTime = lerpTime;
        beginPosition = objT.Position;
        beginTime = objT.Scene.Time;
        animator = objT.SceneObject.GetComponent<Animator>();
    }

    /// <summary>Moves the object on and, once it has arrived and lingered, retires it from the manager.</summary>
    public void Step(FlyingObjectsManager manager)
    {
        var now = objT.Scene.Time;
        var t = lerpTime <= 0 ? 1f : Math.Clamp((now - beginTime) / lerpTime, 0f, 1f);
        if (animator != null && !Component.IsMissing(animator)) animator.SetFloat(FlightParameterHash, t);

        var g = manager.globalCurve.Evaluate(t);
        var end = manager.endPoint?.Position ?? beginPosition;
        objT.Position = new System.Numerics.Vector3(
            Lerp(beginPosition.X, end.X, manager.XCurve.Evaluate(g)),
            Lerp(beginPosition.Y, end.Y, manager.YCurve.Evaluate(g)),
            Lerp(beginPosition.Z, end.Z, manager.ZCurve.Evaluate(g)));

        if (t < 1f) return;
        if (!sendedOnEndedFlight)
        {
            sendedOnEndedFlight = true;
            manager.onEndedFlight.Invoke(this);
        }
        if (now < beginTime + manager.lerpTime + manager.afterLerpedTime) return;
        manager.onDestroyFlyingObject.Invoke(this);
        manager.flyingObjects.Remove(this);
        objT.Scene.Destroy(objT.SceneObject);
    }

    private static float Lerp(float from, float to, float factor) => from + (to - from) * Math.Clamp(factor, 0f, 1f);
}
