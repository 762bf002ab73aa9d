using System.Numerics;
using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>Stops a pooled 2D body when its copy goes back to the pool.</summary>
public class PooledPhysicsBody2D : Component, IPooledBody
{
    void IPooledBody.Spawned() => OnSpawn();

    void IPooledBody.Despawned() => OnDespawn();

    protected virtual void OnSpawn()
    {
    }

    protected virtual void OnDespawn()
    {
        var body = GetComponent<Rigidbody2D>();
        if (body == null) return;
        body.Velocity = Vector2.Zero;
        body.AngularVelocity = 0f;
    }
}
