/*
 * Gives readers the contacts a sensor holds, the latest one of each kind and observable flags for
 * holding any, and lets them choose the accepted layers as a bit mask or by name. SensorObject
 * fills it from contact callbacks.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using R3;

namespace UniTarnModules.UniCore.Runtime.Physics;

public interface ISensorObject
{
    IEnumerable<Collision> CollisionData { get; }

    IEnumerable<Collider> TriggersData { get; }

    Collider? LastTriggerObject { get; }

    Collision? LastCollisionObject { get; }

    Collider? Collider { get; }

    int CollisionMask { get; }

    Vector3 Position { get; }

    Transform Transform { get; }

    ReadOnlyReactiveProperty<bool> TriggerConnectionChanged { get; }

    ReadOnlyReactiveProperty<bool> CollisionConnectionChanged { get; }

    void SetCollisionMask(int mask);

    void SetCollisionMask(IEnumerable<string> layerNames);

    void Reset();
}
