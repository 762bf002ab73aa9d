/*
 * Resolves root-relative paths against the database's root reference and wraps them in handlers.
 * Each call makes a new handler, so two handlers of one path share no local copy.
 */
using Qdm.Platform.RealtimeDatabase;
using RemoteDataImpl;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace VUXFirebase.RemoteDataImpl;

/// <summary>Hands out handlers of the nodes of one realtime database client.</summary>
public sealed class FirebaseRemoteDataProvider(IRealtimeDatabase database) : RemoteObjectsProvider
{
    public override RemoteObjectHandler<T> GetRemoteObject<T>(string path) =>
        new FirebaseRemoteObjectHandler<T>(database.RootReference.Child(path));

    public override string GetIdForNewObject(string path) =>
        database.RootReference.Child(path).Push().Key!;

    /// <summary>
    /// Leaves the database client open; handlers given out stay usable.
    /// </summary>
    public override void Dispose()
    {
    }
}
