/*
 * Computes a point of a throw directly from its time, as start + velocity * t + half gravity * t²,
 * so points can be asked for in any order. From the origin with Force (10, 10, 0) and gravity (0,
 * -10, 0), t = 1 gives (10, 5, 0).
 */
using System.Numerics;

namespace UniTarnModules.UniCore.Runtime.Physics.PlayerPhysicsMotion;

public sealed class PhysicsBodyBallisticMotionCalculator
{
    private readonly Vector3 _gravity;
    private readonly Vector3 _halfGravity;

    public PhysicsBodyBallisticMotionCalculator(Vector3 gravity)
    {
        _gravity = gravity;
        _halfGravity = gravity / 2f;
    }

    public Vector3 Gravity => _gravity;

    public Vector3 GetPosition(BallisticsMotionData data) =>
        data.InitialPosition + data.Force * data.Time + _halfGravity * (data.Time * data.Time);
}
