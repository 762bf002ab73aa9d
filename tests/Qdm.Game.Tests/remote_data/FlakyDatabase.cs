/*
 * Wraps a real database client so that a test can decide what becomes of a write: it fails at
 * once, fails later, waits, or passes through. The write methods ask Fails first and Delayed
 * second, so a path marked as failing never enters the delay queue. Reads, listeners and
 * connection calls go straight to the real client. The lists and flags are shared between the
 * calling test and the code under test, and the lock on the failing set guards them.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Game.Tests.RemoteData;

/// <summary>
/// A database client whose writes of chosen paths fail, as a dropped connection would make them; everything
/// else goes to the real client. While held, failing writes stay unanswered until <see cref="ReleaseHeld"/>.
/// Writes can also be delayed, as a slow connection delays them: they reach the store at <see cref="LandDelayed"/>
/// and their tasks complete at <see cref="CompleteLanded"/> (or at once with it).
/// </summary>
public sealed class FlakyDatabase(IRealtimeDatabase real) : IRealtimeDatabase
{
    /// <summary>
    /// Also the lock object for the other fields here. Paths match exactly and by case.
    /// </summary>
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    private readonly List<TaskCompletionSource> held = [];
    private readonly List<(Func<Task> Send, TaskCompletionSource Done)> delayed = [];
    private readonly List<(Task Sent, TaskCompletionSource Done)> landed = [];
    private Func<DatabaseReference, bool>? delaying;
    private bool holding;

    /// <summary>
    /// Bound to this wrapper, not to the real client, so writes made through the reference come
    /// back here and can fail or wait.
    /// </summary>
    public DatabaseReference RootReference => DatabaseReference.For(this, "");

    public bool IsOnline => real.IsOnline;

    public int FailedWrites { get; private set; }

    public void FailWritesOf(string path)
    {
        // Outer slashes go because Fails looks up reference.Path as it stands: "/Users/u1/" is
        // kept as "Users/u1". A write to "Users/u1/SoftCash" is another path and still goes
        // through.
        lock (failing)
            failing.Add(path.Trim('/'));
    }

    public void Heal()
    {
        // Affects later writes only. Those already held stay pending and still fail at
        // ReleaseHeld.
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
            // Clearing the flag and emptying the list under one lock leaves no write stranded: a
            // write failing at the same moment either joins this batch or fails at once.
            holding = false;
            released = [.. held];
            held.Clear();
        }
        foreach (var write in released)
            write.SetException(new DatabaseException("Disconnected"));
    }

    /// <summary>Delays the writes whose reference <paramref name="which"/> picks, until <see cref="LandDelayed"/>.</summary>
    public void DelayWrites(Func<DatabaseReference, bool> which)
    {
        lock (failing)
            delaying = which;
    }

    /// <summary>Stops delaying and sends the delayed writes to the store in order; their tasks complete now or at <see cref="CompleteLanded"/>.</summary>
    public void LandDelayed(bool complete = true)
    {
        (Func<Task> Send, TaskCompletionSource Done)[] sending;
        lock (failing)
        {
            // Cleared before the sending starts, so a write issued by then is no longer queued
            // where nothing would send it.
            delaying = null;
            sending = [.. delayed];
            delayed.Clear();
        }
        foreach (var (send, done) in sending)
        {
            // Starts the sends in the order they were queued, without waiting for one to finish
            // before the next. With complete false the store gets the write while its caller still
            // waits, like a lost acknowledgement.
            var sent = send();
            if (complete)
                Complete(sent, done);
            else
                lock (failing) landed.Add((sent, done));
        }
    }

    public void CompleteLanded()
    {
        (Task Sent, TaskCompletionSource Done)[] completing;
        lock (failing)
        {
            completing = [.. landed];
            landed.Clear();
        }
        // A send that is still running is not cut short: its caller's task ends when the send
        // does.
        foreach (var (sent, done) in completing)
            Complete(sent, done);
    }

    public DatabaseReference GetReference(string path) => DatabaseReference.For(this, path);

    public void GoOffline() => real.GoOffline();

    public void GoOnline() => real.GoOnline();

    public string CreatePushKey() => real.CreatePushKey();

    public Task<DataSnapshot> GetValueAsync(DatabaseReference reference) => real.GetValueAsync(Real(reference));

    public Task SetValueAsync(DatabaseReference reference, JsonNode? value) =>
        Fails(reference) ?? Delayed(reference, () => real.SetValueAsync(Real(reference), value?.DeepClone()));

    public Task SetRawJsonValueAsync(DatabaseReference reference, string? json) =>
        Fails(reference) ?? Delayed(reference, () => real.SetRawJsonValueAsync(Real(reference), json));

    public Task UpdateChildrenAsync(DatabaseReference reference, IEnumerable<KeyValuePair<string, JsonNode?>> values)
    {
        // Copied before the write can be delayed, so a later send carries the values of the time
        // of the call even if the caller changes its nodes meanwhile. Only the path of the
        // reference is checked for failure, not the keys of the children.
        var copy = values.Select(pair => KeyValuePair.Create(pair.Key, pair.Value?.DeepClone())).ToList();
        return Fails(reference) ?? Delayed(reference, () => real.UpdateChildrenAsync(Real(reference), copy));
    }

    public IDisposable AddValueListener(DatabaseReference reference, Action<DataSnapshot> onValue) =>
        real.AddValueListener(Real(reference), onValue);

    public IDisposable AddChildAddedListener(DatabaseReference reference, Action<DataSnapshot> onChildAdded) =>
        real.AddChildAddedListener(Real(reference), onChildAdded);

    public void KeepSynced(DatabaseReference reference, bool keepSynced) => real.KeepSynced(Real(reference), keepSynced);

    /// <summary>
    /// References handed in may belong to this wrapper, so the same path is looked up again on the
    /// real client before the call is passed on.
    /// </summary>
    private DatabaseReference Real(DatabaseReference reference) => real.GetReference(reference.Path);

    /// <summary>
    /// Passes the outcome of the send on to the task the caller holds. Handing over the inner
    /// exceptions lets an await throw the database's own exception instead of an
    /// AggregateException.
    /// </summary>
    private static void Complete(Task sent, TaskCompletionSource done) =>
        sent.ContinueWith(
            t =>
            {
                if (t.IsFaulted) done.SetException(t.Exception!.InnerExceptions);
                else done.SetResult();
            },
            TaskScheduler.Default);

    private Task Delayed(DatabaseReference reference, Func<Task> send)
    {
        lock (failing)
        {
            if (delaying == null || !delaying(reference))
                return send();
            // Continuations run asynchronously, so code awaiting the write does not run inside the
            // call that completes it.
            var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            delayed.Add((send, done));
            return done.Task;
        }
    }

    /// <summary>
    /// Returns null when the write is not to fail, which lets the callers go on with ?? to Delayed.
    /// A held write counts in FailedWrites as soon as it is made, not when it is released.
    /// </summary>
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
