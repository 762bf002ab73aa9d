using Qdm.Platform.Logging;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>One call of a listener's callback: an exception it throws is logged, and later events still arrive.</summary>
internal static class ListenerCall
{
    public static void Run(ILog log, DatabaseReference listened, Action<DataSnapshot> callback, DataSnapshot snapshot)
    {
        try
        {
            callback(snapshot);
        }
        catch (Exception e)
        {
            log.Exception(e, $"A database listener at '{listened.Path}' threw.");
        }
    }
}
