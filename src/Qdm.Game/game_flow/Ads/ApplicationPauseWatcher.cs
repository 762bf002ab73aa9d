using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Reports each change of the application's pause state (minimised or unfocused) as a stream, for the life of its object.</summary>
public sealed class ApplicationPauseWatcher : Component, IDisposable
{
    private readonly Subject<bool> paused = new();

    /// <summary>True when the application pauses, false when it resumes.</summary>
    public Observable<bool> Paused => paused;

    protected override void OnApplicationPause(bool paused) => this.paused.OnNext(paused);

    protected override void OnDestroy() => Dispose();

    public void Dispose() => paused.Dispose();
}
