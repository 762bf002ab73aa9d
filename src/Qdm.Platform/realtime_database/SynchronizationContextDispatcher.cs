namespace Qdm.Platform.RealtimeDatabase;

/// <summary>Runs callbacks through a single-threaded synchronization context (the game's main thread).</summary>
public sealed class SynchronizationContextDispatcher(SynchronizationContext context) : ICallbackDispatcher
{
    public void Post(Action work) => context.Post(static w => ((Action)w!)(), work);
}
