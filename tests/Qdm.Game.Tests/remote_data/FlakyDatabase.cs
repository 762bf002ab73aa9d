using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Game.Tests.RemoteData;

/// <summary>
/// A database client whose writes of chosen paths fail, as a dropped connection would make them; everything
/// else goes to the real client. While held, failing writes stay unanswered until <see cref="ReleaseHeld"/>.
/// </summary>
public sealed class FlakyDatabase(IRealtimeDatabase real) : IRealtimeDatabase
{
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private readonly List<TaskCompletionSource> held = [];
    private bool holding;

    public DatabaseReference RootReference => DatabaseReference.For(this, "");

    public bool IsOnline => real.IsOnline;

    public int FailedWrites { get; private set; }

    public void FailWritesOf(string path)
    {
        lock (failing)
            failing.Add(path.Trim('/'));
    }

    public void Heal()
    {
        lock (failing)
            failing.Clear();
    }

    public void HoldFailures()
    {
        lock (failing)
            holding = true;
    }

    /// <summary>Fails every held write.</summary>
    public void ReleaseHeld()
    {
        TaskCompletionSource[] released;
        lock (failing)
        {
            holding = false;
            released = [.. held];
            held.Clear();
        }
        foreach (var write in released)
            write.SetException(new DatabaseException("Disconnected"));
    }

    public DatabaseReference GetReference(string path) => DatabaseReference.For(this, path);

    public void GoOffline() => real.GoOffline();

    public void GoOnline() => real.GoOnline();

    public string CreatePushKey() => real.CreatePushKey();

    public Task<DataSnapshot> GetValueAsync(DatabaseReference reference) => real.GetValueAsync(Real(reference));

    public Task SetValueAsync(DatabaseReference reference, JsonNode? value) =>
        Fails(reference) ?? real.SetValueAsync(Real(reference), value);

    public Task SetRawJsonValueAsync(DatabaseReference reference, string? json) =>
        Fails(reference) ?? real.SetRawJsonValueAsync(Real(reference), json);

    public Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values) =>
        Fails(reference) ?? real.UpdateChildrenAsync(Real(reference), values);

    public IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue) =>
        real.AddValueListener(Real(reference), onValue);

    public IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded) =>
        real.AddChildAddedListener(Real(reference), onChildAdded);

    public void KeepSynced(DatabaseReference reference, bool keepSynced) => real.KeepSynced(Real(reference), keepSynced);

    private DatabaseReference Real(DatabaseReference reference) => real.GetReference(reference.Path);

    private Task? Fails(DatabaseReference reference)
    {
        lock (failing)
        {
            if (!failing.Contains(reference.Path))
                return null;
            FailedWrites++;
            if (holding)
            {
                var write = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
                held.Add(write);
                return write.Task;
            }
        }
        return Task.FromException(new DatabaseException("Disconnected: " + reference.Path));
    }
}
