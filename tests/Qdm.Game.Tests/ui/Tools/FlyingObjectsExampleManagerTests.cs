/*
 * Runs the flying-object example on a headless host with simulated time, so launches and landings
 * depend on Advance rather than on the wall clock. One manager is checked across two flight
 * periods, with the arrival listener counting landings. The second half relies on the object
 * caught in flight by the first.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.UI.Tools;

namespace Qdm.Game.Tests.UI.Tools;

public sealed class FlyingObjectsExampleManagerTests
{
    [Fact]
    public void TheExampleSendsOneObjectFromItsStartPointEachFlightTimeToTheEndPoint()
    {
        var host = new HeadlessHost();
        var start = host.Scene.CreateObject("Start").Transform;
        start.Position = new Vector3(-3, 0, 0);
        var end = host.Scene.CreateObject("End").Transform;
        end.Position = new Vector3(3, 0, 0);
        var arrivals = 0;
        var manager = host.Scene.CreateObject("Example").AddComponent<FlyingObjectsExampleManager>(m =>
        {
            m.flyingObjectPrefab = new Template("Dot", _ => { });
            m.testStartPoint = start;
            m.endPoint = end;
            m.lerpTime = 1f;
            // With no random offset the period is exactly one second, which the 1.1 s steps below
            // depend on.
            m.lerpTimeRandomOffset = 0f;
            m.random = new SeededRandomSource(1);
        });
        manager.onEndedFlight.AddListener(_ => arrivals++);

        host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Single(manager.flyingObjects);
        var first = manager.flyingObjects[0].objT;
        Assert.Same(manager.Transform, first.Parent);
        Assert.True(first.Position.X > -3 && first.Position.X < 3);

        // At about 2.2 s the first object has landed and been destroyed, so the single entry left
        // is its successor.
        host.Advance(TimeSpan.FromSeconds(1.1));
        Assert.Equal(1, arrivals);
        Assert.Single(manager.flyingObjects);
        Assert.False(first.IsAlive);
    }
}
