namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// Where a client runs its callbacks and completes its tasks: the main thread's context in the game, a
/// serial worker in tests. Post must queue the work (never run it inside the call) and keep posting order.
/// </summary>
public interface ICallbackDispatcher
{
    void Post(Action work);
}
