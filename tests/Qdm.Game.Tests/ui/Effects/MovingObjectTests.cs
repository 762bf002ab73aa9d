/*
 * Moves one scene object with MovingObject on a headless host and checks its path, speed and
 * events. Start wires the move's events into a shared list and begins the move, so the order of
 * the entries shows what happened and when. The tests set the frame interval where the distance
 * per frame matters and then advance the host by exact times. The start event comes while Move is
 * being called; progress and arrival come from later frames.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Effects;
using R3;

namespace Qdm.Game.Tests.UI.Effects;

public sealed class MovingObjectTests
{
    private readonly HeadlessHost host = new();
    private readonly SceneObject moved;
    private readonly List<string> events = [];

    public MovingObjectTests()
    {
        moved = host.Scene.CreateObject("Moved");
    }

    /// <summary>
    /// The default speed curve is a constant 1, which makes the speed argument the real speed in
    /// units per second. The X offset curve runs from 0 to 1 at half way and back to 0, so xOffset
    /// is the widest sideways distance and both ends stay on the line.
    /// </summary>
    private static MoveObjectCurves Curves(float speed, float xOffset = 0, AnimationCurve? speedCurve = null) => new()
    {
        Speed = new CurveData { Curve = speedCurve ?? AnimationCurve.Constant(0, 1, 1), Const = speed },
        XOffset = new CurveData { Curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1), new Keyframe(1, 0)), Const = xOffset },
        YOffset = new CurveData(),
        ZOffset = new CurveData(),
    };

    private MoveObjectData Start(Vector3 from, Vector3 to, MoveObjectCurves curves, int percent = 100)
    {
        var data = new MoveObjectData(moved, from, to, curves, percent);
        // The subscriptions must come before Move, which raises the start event before it returns.
        data.OnStartMove.Subscribe(_ => events.Add("start"));
        data.OnEndMove.Subscribe(_ => events.Add("end"));
        data.OnFixedProgress.Subscribe(_ => events.Add("fixed"));
        new MovingObject(FrameSource.Of(host.Loop)).Move(data);
        return data;
    }

    [Fact]
    public void AMoveOntoItsOwnStartEndsInItsFirstFrameWithoutAStep()
    {
        var at = new Vector3(2, 3, 0);
        Start(at, at, Curves(5));
        // Even a move with no distance to cover does not end inside the call; its end waits for
        // the first frame.
        Assert.Equal(["start"], events);

        host.Step();

        Assert.Equal(["start", "end"], events);
        Assert.Equal(at, moved.Transform.Position);
    }

    [Fact]
    public void TheObjectRunsTheStraightLineAtItsCurvesSpeedAndEndsInTheFrameItArrives()
    {
        host.FrameInterval = TimeSpan.FromMilliseconds(20);
        // At 5 units per second, a frame of 20 ms covers 0.1 units, so one second brings the
        // object to 5.
        Start(Vector3.Zero, new Vector3(10, 0, 0), Curves(5));

        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(5f, moved.Transform.Position.X, 0.01f);
        Assert.Equal(["start"], events);

        // After 1.96 s the object is at 9.8, still 0.2 from the target. The next frame takes it to
        // 9.9, close enough to end the move there and not at 10.
        host.Advance(TimeSpan.FromSeconds(0.96));
        Assert.Equal(["start"], events);
        // Within a tenth of its target the object has arrived, where its last step left it.
        host.Advance(TimeSpan.FromSeconds(0.02));
        Assert.Equal(["start", "end"], events);
        Assert.Equal(9.9f, moved.Transform.Position.X, 0.01f);

        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(["start", "end"], events);
    }

    [Fact]
    public void OffsetsBendThePathSeenButNotTheLineOrTheArrival()
    {
        host.FrameInterval = TimeSpan.FromMilliseconds(20);
        var arrivals = new List<int>();
        foreach (var offset in new[] { 0f, 3f })
        {
            var ticks = 0;
            var widest = 0f;
            var data = Start(Vector3.Zero, new Vector3(0, 8, 0), Curves(4, offset));
            var ended = false;
            data.OnEndMove.Subscribe(_ => ended = true);
            while (!ended)
            {
                host.Step();
                host.Advance(TimeSpan.FromMilliseconds(20));
                // One count stands for a Step plus an Advance, so the number is not a frame count.
                // It serves only to compare the two runs, which must arrive after equally many
                // rounds despite the offset.
                ticks++;
                widest = MathF.Max(widest, moved.Transform.Position.X);
            }
            arrivals.Add(ticks);
            // Half way along, the offset curve is at 1, so the widest X equals the offset itself:
            // 0 in the first run and 3 in the second.
            Assert.Equal(offset, widest, 0.1f);
        }

        Assert.Equal(arrivals[0], arrivals[1]);
    }

    [Fact]
    public void TheSpeedFollowsItsCurveOverTheMovesProgress()
    {
        host.FrameInterval = TimeSpan.FromMilliseconds(10);
        // Fast over the first half of the way, slow over the second.
        var speedCurve = new AnimationCurve(new Keyframe(0, 1, 0, 0), new Keyframe(0.5f, 1, 0, 0), new Keyframe(0.5001f, 0.25f, 0, 0), new Keyframe(1, 0.25f, 0, 0));
        // The first half runs at 8 units per second and reaches 4 after 0.5 s. From there the
        // factor 0.25 leaves 2 units per second, so another second ends at 6. The two keys at 0.5
        // and 0.5001 make the change practically a jump.
        Start(Vector3.Zero, new Vector3(8, 0, 0), Curves(8, speedCurve: speedCurve));

        host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(4f, moved.Transform.Position.X, 0.1f);
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(6f, moved.Transform.Position.X, 0.1f);
    }

    [Fact]
    public void AStoppedMoveLeavesTheObjectWhereItIsAndNeverEnds()
    {
        var data = Start(Vector3.Zero, new Vector3(10, 0, 0), Curves(5));
        host.Advance(TimeSpan.FromSeconds(0.5));
        var where = moved.Transform.Position;

        data.Stop.Execute();
        // The whole way takes about 2 s at this speed, so an unstopped move would have arrived and
        // raised its end event within these 3 s.
        host.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal(where, moved.Transform.Position);
        Assert.Equal(["start"], events);
    }

    [Fact]
    public void AMoveWhoseObjectIsDestroyedEndsQuietly()
    {
        Start(Vector3.Zero, new Vector3(10, 0, 0), Curves(5));
        host.Advance(TimeSpan.FromSeconds(0.2));

        host.Scene.Destroy(moved);
        host.Advance(TimeSpan.FromSeconds(3));

        Assert.Equal(["start"], events);
        // An empty log shows that the frames after the destruction raised no logged error, and the
        // events show that no end was reported either.
        Assert.Empty(((Qdm.Platform.Logging.RecordingLog)host.Log).Entries);
    }

    [Theory]
    [InlineData(100, 0)]
    [InlineData(0, 1)]
    public void TheFixedProgressEventFiresOnceWhenReachedAndNeverForAHundred(int percent, int fired)
    {
        // The way of 1 unit takes about 0.2 s, so the move is over well within the second. At 0
        // percent the event fires once although many frames lie beyond that mark; at 100 percent
        // only the end event marks the arrival.
        Start(Vector3.Zero, new Vector3(1, 0, 0), Curves(5), percent);

        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal(fired, events.Count(e => e == "fixed"));
        Assert.Contains("end", events);
    }
}
