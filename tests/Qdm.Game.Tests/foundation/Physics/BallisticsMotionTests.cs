/*
 * Checks a ball's throw from the position formula up to the pointer gesture. UpdateTrajectory aims
 * at a world point and fills Trajectory and Data, while pressing the pointer does the same from a
 * screen position and releasing it turns the previewed force into body velocity. Frames last 20
 * ms, and the expected preview spacing of 2 ms is a tenth of that.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using UniTarnModules.UniCore.Runtime.Physics;
using UniTarnModules.UniCore.Runtime.Physics.PlayerPhysicsMotion;

namespace Qdm.Game.Tests.Foundation.Physics;

public sealed class BallisticsMotionTests
{
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(20) };

    private BallisticsMotion Launcher(Vector3 at)
    {
        var ball = host.Scene.CreateObject("ball");
        ball.Transform.Position = at;
        // Gravity is off so that after the throw the body's velocity can be compared with the
        // force exactly.
        ball.AddComponent<Rigidbody>(b => b.UseGravity = false);
        return ball.AddComponent<BallisticsMotion>();
    }

    [Fact]
    public void Calculator_AddsVelocityAndHalfGravityOverTime()
    {
        var calculator = new PhysicsBodyBallisticMotionCalculator(new Vector3(0f, -10f, 0f));

        var p = calculator.GetPosition(new BallisticsMotionData(new Vector3(1, 2, 3), new Vector3(4, 0, 0), 0.5f));

        // X is 1 + 4 × 0.5 = 3, and Y is 2 + (-10 / 2) × 0.25 = 0.75.
        Assert.Equal(new Vector3(3f, 0.75f, 3f), p);
    }

    [Fact]
    public void ThePreview_Has20PointsOneFixedStepTenthApart_TheLastAt38Milliseconds()
    {
        var launcher = Launcher(new Vector3(1, 0, 0));

        launcher.UpdateTrajectory(20, new Vector3(1, 5, 0));

        Assert.Equal(20, launcher.Trajectory.Count);
        // The points start at time zero, so the twentieth lies 19 × 0.002 = 0.038 seconds on. Data
        // keeps the values of that last point.
        Assert.Equal(0.038f, launcher.Data.Time, 6);
        Assert.Equal(new Vector3(0, 10, 0), launcher.Data.Force);
        var t = launcher.Data.Time;
        var expected = new Vector3(1, 0, 0) + new Vector3(0, 10, 0) * t + new Vector3(0, -9.81f, 0) / 2f * t * t;
        Assert.Equal(expected.Y, launcher.Trajectory[^1].Y, 5);
        Assert.Equal(new Vector3(1, 0, 0), launcher.Trajectory[0]);
    }

    [Fact]
    public void AimingAtTheObjectItself_GivesNoForce_NotNaN()
    {
        var launcher = Launcher(new Vector3(2, 3, 0));

        launcher.UpdateTrajectory(5, new Vector3(2, 3, 0));

        // A zero aim vector has no direction, and dividing it by its length would give NaN that
        // spreads to the whole preview.
        Assert.Equal(Vector3.Zero, launcher.Data.Force);
        Assert.All(launcher.Trajectory, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)));
    }

    [Fact]
    public void PressHoldRelease_PreviewsThenThrowsTowardsThePointer()
    {
        var camera = host.Scene.CreateObject("camera");
        camera.Tag = Qdm.Platform.Engine.Drawing.Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Qdm.Platform.Engine.Drawing.Camera>();
        var launcher = Launcher(Vector3.Zero);
        var body = launcher.GetComponent<Rigidbody>()!;
        // The ball sits at the origin straight ahead of the main camera, so a pointer 100 pixels
        // right of the screen centre aims along +X.
        var right = host.Scene.ScreenSize / 2f + new Vector2(100, 0);

        host.Advance(host.FrameInterval);
        Assert.Empty(launcher.Trajectory);

        host.PointerDown(right);
        Assert.True(launcher.IsPrepared);
        Assert.Equal(20, launcher.Trajectory.Count);
        Assert.Equal(new Vector3(10, 0, 0), launcher.Data.Force);

        host.PointerUp(right);
        Assert.False(launcher.IsPrepared);
        // Releasing clears IsPrepared at once, but the velocity is read only after a frame has
        // run.
        host.Advance(host.FrameInterval);

        Assert.Equal(new Vector3(10, 0, 0), body.Velocity);
    }
}
