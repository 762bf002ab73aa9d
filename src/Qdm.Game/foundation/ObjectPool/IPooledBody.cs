namespace UniTarnModules.UniCore.Runtime.ObjectPool;

/// <summary>How the pool reaches the hooks of pooled physics bodies when a copy is handed out or given back.</summary>
internal interface IPooledBody
{
    void Spawned();

    void Despawned();
}
