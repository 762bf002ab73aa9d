/*
 * Checks that one 20 ms frame with the limiter brings a 2D body's speed into the range 2 to 10 by
 * scaling the velocity, so its direction stays the same.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using UniTarnModules.UniCore.Runtime.Physics;

namespace Qdm.Game.Tests.Foundation.Physics;

public sealed class PhysicsBody2DVelocityLimiterTests
{
    private readonly HeadlessHost host = new() { FrameInterval = TimeSpan.FromMilliseconds(20) };

    private Rigidbody2D Body(Vector2 velocity, float min, float max)
    {
        var o = host.Scene.CreateObject("body");
        var body = o.AddComponent<Rigidbody2D>(b =>
        {
            // Without gravity, only the limiter can change the velocity during the frame.
            b.GravityScale = 0f;
            b.Velocity = velocity;
        });
        o.AddComponent<PhysicsBody2DVelocityLimiter>(l =>
        {
            l.MinVelocity = min;
            l.MaxVelocity = max;
            l.UseMinValocity = true;
            l.UseMaxValocity = true;
        });
        return body;
    }

    /// <summary>
    /// Speed 0.5 is scaled by 4 up to 2, speed 50 by 0.2 down to 10, and 5 is left alone. A body at
    /// rest stays at rest despite the minimum, as it has no direction to scale along.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.4f, 1.2f, 1.6f)]
    [InlineData(30f, 40f, 6f, 8f)]
    [InlineData(3f, 4f, 3f, 4f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Speed_IsKeptWithinTheLimits_InTheSameDirection(float vx, float vy, float ex, float ey)
    {
        var body = Body(new Vector2(vx, vy), min: 2f, max: 10f);

        host.Advance(host.FrameInterval);

        Assert.Equal(ex, body.Velocity.X, 4);
        Assert.Equal(ey, body.Velocity.Y, 4);
    }
}
