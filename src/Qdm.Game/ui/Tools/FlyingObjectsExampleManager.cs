/*
 * Launches a copy of the template once more than the flight time has passed since the last launch,
 * then steps the flights in the same frame.
 */
using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Sends one object from a test start point every flight time, to show the flights at work.</summary>
public sealed class FlyingObjectsExampleManager : FlyingObjectsManager
{
    public Transform? testStartPoint;
    public float lastInstantiateTime;

    private readonly List<FlyingObjectInfo> _flyingObjects = [];

    public override List<FlyingObjectInfo> flyingObjects => _flyingObjects;

    protected override void Update()
    {
        var now = Scene.Time;
        if (now - lastInstantiateTime > lerpTime && flyingObjectPrefab != null)
        {
            var obj = Scene.Instantiate(flyingObjectPrefab, Transform);
            // Placed before the flight record is made, because its constructor takes the object's
            // current position as the start of the flight.
            obj.Transform.Position = testStartPoint?.Position ?? Transform.Position;
            _flyingObjects.Add(new FlyingObjectInfo(obj.Transform, FlightTime()));
            lastInstantiateTime = now;
        }
        UpdateFlights();
    }
}
