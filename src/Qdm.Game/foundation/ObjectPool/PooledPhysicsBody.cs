using System.Numerics;
using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>Stops a pooled 3D body when its copy goes back to the pool.</summary>
public class PooledPhysicsBody : Component, IPooledBody
{
    void IPooledBody.Spawned() => OnSpawn();

    void IPooledBody.Despawned() => OnDespawn();

    protected virtual void OnSpawn()
    {
    }

    protected virtual void OnDespawn()
    {
        var body = GetComponent<Rigidbody>();
        if (body == null) return;
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
    }
}
