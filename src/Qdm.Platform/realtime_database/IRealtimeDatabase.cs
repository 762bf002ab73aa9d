using System.Text.Json.Nodes;

namespace Qdm.Platform.RealtimeDatabase;

/// <summary>
/// A client of a realtime JSON database: a tree of nodes addressed by root-relative paths. The game reaches
/// nodes through <see cref="DatabaseReference"/>s, which forward here; an implementation (the embedded store,
/// or a networked one) implements these operations. Tasks never complete inside the call; listeners are
/// called one at a time, in order, on the client's dispatcher.
/// </summary>
public interface IRealtimeDatabase
{
    DatabaseReference RootReference { get; }

    /// <summary>A reference to a path; an invalid path gives a reference whose operations fail.</summary>
    DatabaseReference GetReference(string path);

    bool IsOnline { get; }

    /// <summary>Stops talking to the store: writes apply locally, raise local events and wait in a persisted queue.</summary>
    void GoOffline();

    /// <summary>
    /// Sends the queued writes in order, then follows the store again. When they cannot all be sent it throws
    /// a <see cref="DatabaseException"/>: the client stays offline with the rest queued, and a later call tries again.
    /// </summary>
    void GoOnline();

    /// <summary>A new child key: 20 characters that sort by creation time, unique across the store's clients.</summary>
    string CreatePushKey();

    /// <summary>Reads the node once; the snapshot of a missing node has <see cref="DataSnapshot.Exists"/> false.</summary>
    Task<DataSnapshot> GetValueAsync(DatabaseReference reference);

    /// <summary>Replaces the node; null, {} and [] remove it.</summary>
    Task SetValueAsync(DatabaseReference reference, JsonNode? value);

    /// <summary>Replaces the node with a JSON text; "null" or null removes it.</summary>
    Task SetRawJsonValueAsync(DatabaseReference reference, string? json);

    /// <summary>
    /// Writes several paths below the node as one atomic update: listeners see all of it or none. A null value
    /// removes its node; duplicate or overlapping paths fail before anything is written.
    /// </summary>
    Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values);

    /// <summary>
    /// Calls back with the node's state at once, then after every operation that changes the node or anything
    /// below it. Dispose the result to detach.
    /// </summary>
    IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue);

    /// <summary>Calls back with every existing child in key order, then with each child added later, once.</summary>
    IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded);

    /// <summary>Asks the client to keep a local copy of the node current even with no listener attached.</summary>
    void KeepSynced(DatabaseReference reference, bool keepSynced);
}
