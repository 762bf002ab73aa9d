namespace UniTarnModules.UniCore.Runtime.DataFlow;

/// <summary>Owns a lifetime: holders of <see cref="LifeTime"/> can add to it, only the owner ends it.</summary>
public sealed class LifeTimeDefinition
{
    private readonly LifeTime _lifeTime = new();

    public ILifeTime LifeTime => _lifeTime;

    public bool IsTerminated => _lifeTime.IsTerminated;

    /// <summary>Releases the lifetime for good.</summary>
    public void Terminate() => _lifeTime.Release();

    /// <summary>Releases the lifetime and makes it live again.</summary>
    public void Release() => _lifeTime.Restart();
}
