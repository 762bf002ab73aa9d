using System.Numerics;

namespace UniTarnModules.UniCore.Runtime.Physics.PlayerPhysicsMotion;

/// <summary>A point of a throw: where it starts, the starting velocity, and the time since the start.</summary>
public record struct BallisticsMotionData(Vector3 InitialPosition, Vector3 Force, float Time);
