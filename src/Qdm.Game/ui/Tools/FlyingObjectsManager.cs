using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Random;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// Flies objects from where they appear to an end point along curves, raising an event when each arrives and
/// another just before it is removed.
/// </summary>
public abstract class FlyingObjectsManager : Component
{
    public Template? flyingObjectPrefab;
    public Transform? endPoint;

    /// <summary>Seconds of a flight.</summary>
    public float lerpTime = 1f;

    /// <summary>Flights last up to this many seconds more or less.</summary>
    public float lerpTimeRandomOffset = 0.1f;

    /// <summary>Seconds an arrived object stays, counted from its flight time of <see cref="lerpTime"/>.</summary>
    public float afterLerpedTime;

    public AnimationCurve globalCurve = AnimationCurve.Linear01();
    public AnimationCurve XCurve = AnimationCurve.Linear01();
    public AnimationCurve YCurve = AnimationCurve.Linear01();
    public AnimationCurve ZCurve = AnimationCurve.Linear01();

    public UIEvent<FlyingObjectInfo> onEndedFlight = new();

    public UIEvent<FlyingObjectInfo> onDestroyFlyingObject = new();

    /// <summary>Where flight times and start points are drawn from.</summary>
    public IRandomSource random = new SeededRandomSource(0);

    /// <summary>The objects in flight.</summary>
    public abstract List<FlyingObjectInfo> flyingObjects { get; }

    /// <summary>Steps every flight in list order; one removed during the pass lets the next wait a frame.</summary>
    protected void UpdateFlights()
    {
        var flights = flyingObjects;
        for (var i = 0; i < flights.Count; i++) flights[i].Step(this);
    }

    protected float FlightTime() => lerpTime + random.Range(-lerpTimeRandomOffset, lerpTimeRandomOffset);
}
