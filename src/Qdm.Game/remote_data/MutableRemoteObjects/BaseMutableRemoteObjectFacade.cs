using System.Runtime.ExceptionServices;
using System.Text.Json;
using Qdm.Platform.Logging;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// The change-tracked root of one record: every write is applied to the local copy at once and queued; a
/// commit sends the queue as one atomic multi-path update, in which the newest change of a path wins.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The commit gate is a semaphore whose wait handle is never asked for: it holds nothing to release, and a commit still running when the record closes must still be able to release it.")]
public class BaseMutableRemoteObjectFacade<T> : IRemoteChangesStorage
    where T : class
{
    protected readonly RemoteObjectHandler<T> _objectHandler;

    // Queued writes, oldest first. This list is the one lock: it also guards _inFlight and the moment a record
    // from the database becomes the local copy, so a change is never missing from the copy.
    private readonly List<RemoteDataChange> _pendingChanges = [];
    private readonly List<RemoteDataChange> _inFlight = [];
    private readonly TrackedNames<INotifyable> _properties = new();
    private readonly TrackedNames<IMutableChildBase> _childObjects = new();
    private readonly SemaphoreSlim _commitGate = new(1, 1);
    private readonly string _rootPath;
    // Made once: a property's every write takes it.
    private readonly Action<RemoteDataChange> _applyRootChange;
    // A commit of one change, as a property's mostly is, sends it in this; commits run one at a time.
    private readonly RemoteDataChange[] _takenOne = new RemoteDataChange[1];
    private int _recordVersion;

    // The JSON of the last record read from the database, as it came (the database's text, none of ours); after
    // an echo the handler's to make when asked.
    private string? _lastArrived;
    private int _failedCommits;
    private int _closed;

    public BaseMutableRemoteObjectFacade(RemoteObjectHandler<T> objectHandler)
    {
        _objectHandler = objectHandler;
        _rootPath = objectHandler.GetFullPath();
        _applyRootChange = ApplyRootChange;
        objectHandler.SetObjectPublisher(PublishRecord);
        objectHandler.SetEchoTaker(TakeEcho);
    }

    /// <summary>True while a commit is sending; a commit asked for meanwhile waits for it.</summary>
    public bool IsCommitRunning => _commitGate.CurrentCount == 0;

    /// <summary>Commits that failed since the last one that went through.</summary>
    public int FailedCommitsInARow => Volatile.Read(ref _failedCommits);

    public async Task LoadRootData(bool keepSynched, Func<T>? initialDataProvider)
    {
        await _objectHandler.LoadData(keepSynched, initialDataProvider);
        foreach (var property in _properties.InOrder())
            property.Notify();
    }

    public string GetId() => _objectHandler.GetDataId();

    public void UpdateChildData(string childName, object? newData)
    {
        var change = _objectHandler.CreateChange(childName, newData);
        change.ApplyCallback = _applyRootChange;
        AddChange(change);
    }

    public virtual void AddChange(RemoteDataChange change)
    {
        var seenVersion = Volatile.Read(ref _recordVersion);
        change.ApplyCallback?.Invoke(change);
        lock (_pendingChanges)
        {
            // A closed record still plays locally, but nothing of it reaches the database any more.
            if (_closed != 0)
            {
                change.Dispose();
                return;
            }
            _pendingChanges.Add(change);
            // A record that arrived from the database while the change was being applied has not seen it.
            if (_recordVersion != seenVersion && _objectHandler.Object is { } record)
                Reapply(record, change);
        }
    }

    public virtual bool IsRootLoaded() => _objectHandler.Object != null;

    /// <summary>
    /// Sends every queued change in one atomic update, issued before the first await when no commit is running.
    /// A failed update queues its changes again ahead of newer ones, which win over them in the next commit; the
    /// first failure of an outage is logged, the task then fails with it. Commits run one at a time.
    /// </summary>
    public virtual Task CommitChanges()
    {
        lock (_pendingChanges)
        {
            if (_pendingChanges.Count == 0 || _closed != 0)
                return Task.CompletedTask;
        }
        // With no commit running the gate is taken at once and the commit lets it go itself: one task, not two.
        return _commitGate.Wait(0) ? CommitQueued(releaseGate: true) : CommitAfterTheRunningOne();
    }

    private async Task CommitAfterTheRunningOne()
    {
        await _commitGate.WaitAsync();
        await CommitQueued(releaseGate: true);
    }

    /// <summary>
    /// Sends what is queued in one last commit, after the one running if any, and then nothing more: changes
    /// made later stay local. The task ends once no write of this record is left in flight, failed or not, so
    /// what follows it (a reload of the record, its deletion) sees the final state.
    /// </summary>
    public virtual async Task CloseAsync()
    {
        // Off the caller's thread once a running commit lets go: the game's last close comes from a main
        // thread that ticks no more.
        await _commitGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await CommitQueued();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Logged by the commit; what it could not send is dropped with the record.
        }
        finally
        {
            List<RemoteDataChange> dropped;
            lock (_pendingChanges)
            {
                _closed = 1;
                dropped = [.. _pendingChanges];
                _pendingChanges.Clear();
            }
            foreach (var change in dropped)
                change.Dispose();
            _commitGate.Release();
        }
    }

    /// <summary>Takes every queued change out unsent, newest first; the caller owns them.</summary>
    public List<RemoteDataChange> FlushChanges()
    {
        lock (_pendingChanges)
        {
            var taken = new List<RemoteDataChange>(_pendingChanges);
            _pendingChanges.Clear();
            taken.Reverse();
            return taken;
        }
    }

    public MutableObjectReactiveProperty<TValue> CreateReactiveProperty<TValue>(Func<TValue> getter, Action<TValue> setter, string fieldName)
    {
        var property = new MutableObjectReactiveProperty<TValue>(getter, setter, this);
        _properties.Register(fieldName, property, "property");
        return property;
    }

    public void RegisterMutableChild(string childName, IMutableChildBase child) =>
        _childObjects.Register(childName, child, "child");

    private void ApplyRootChange(RemoteDataChange change)
    {
        _objectHandler.ApplyChangeLocal(change);
        _properties.Find(change.FieldName)?.Notify();
    }

    // Every record read from the database replaces the local copy; the changes not yet written (queued or
    // in flight) go onto it first, in order, so a read after a local change returns that change. A record that
    // already holds every change in flight shows that their update has landed: from then on records are newer
    // than it, and putting those changes over them would hide another device's later write for good.
    private void PublishRecord(T record, string? json)
    {
        lock (_pendingChanges)
        {
            _lastArrived = json ?? RemoteDataJson.Serialize(record);
            // Looked at before the changes go on: the record as it arrived.
            if (_inFlight.Count > 0 && Holds(record, _inFlight))
                _inFlight.Clear();
            foreach (var change in _inFlight)
                Reapply(record, change);
            foreach (var change in _pendingChanges)
                Reapply(record, change);
            _objectHandler.Object = record;
            _recordVersion++;
        }
    }

    // A record that arrives with nothing new but the one member this copy is sending, holding what it sends, is
    // that write landing: made into a record it would hold the change and get the queued ones put onto it again,
    // which is the copy as it stands. So the copy stays, the change has landed, and no record is made of it.
    private bool TakeEcho(RemoteObjectHandler<T> arrival)
    {
        lock (_pendingChanges)
        {
            if (_inFlight.Count != 1 || _objectHandler.Object == null || !IsRootString(_inFlight[0], out var text)
                || !arrival.ArrivalChangedOnly(_inFlight[0].FieldName, text))
                return false;
            _inFlight.Clear();
            arrival.TakeArrival();
            _lastArrived = null;
            return true;
        }
    }

    // A write of a string into a member of the record itself, as a property's change is.
    private bool IsRootString(RemoteDataChange change, out string text)
    {
        text = change.FieldValue as string ?? string.Empty;
        return change.FieldValue is string && change.FieldName.Length > 0
            && change.FullPath.Length == _rootPath.Length + change.FieldName.Length
            && change.FullPath.StartsWith(_rootPath, StringComparison.Ordinal)
            && change.FullPath.EndsWith(change.FieldName, StringComparison.Ordinal);
    }

    private void Reapply(T record, RemoteDataChange change)
    {
        if (change.FullPath.StartsWith(_rootPath, StringComparison.Ordinal))
            RecordPaths.TrySet(record, change.FullPath[_rootPath.Length..], change.FieldValue);
    }

    // Whether putting the changes onto the record, in order, would leave it as it is. Changes of paths apart
    // from one another are looked at one by one, each only where it writes: a commit of one member costs what
    // that member does. Where one path lies inside another a later change may undo an earlier one, so such
    // changes are put onto a copy of the record as a whole instead.
    private bool Holds(T record, IReadOnlyList<RemoteDataChange> changes)
    {
        if (AnyNested(changes))
        {
            var json = RemoteDataJson.Serialize(record);
            var copy = RemoteDataJson.Deserialize<T>(json)!;
            foreach (var change in changes)
                Reapply(copy, change);
            return string.Equals(RemoteDataJson.Serialize(copy), json, StringComparison.Ordinal);
        }
        foreach (var change in changes)
        {
            if (change.FullPath.StartsWith(_rootPath, StringComparison.Ordinal)
                && !RecordPaths.Holds(record, change.FullPath[_rootPath.Length..], change.FieldValue))
                return false;
        }
        return true;
    }

    private static bool AnyNested(IReadOnlyList<RemoteDataChange> changes)
    {
        for (var i = 0; i < changes.Count; i++)
        {
            for (var j = i + 1; j < changes.Count; j++)
            {
                var a = changes[i].FullPath.AsSpan().TrimEnd('/');
                var b = changes[j].FullPath.AsSpan().TrimEnd('/');
                if (Covers(a, b) || Covers(b, a))
                    return true;
            }
        }
        return false;
    }

    // Called under the lock: changes that the last record from the database already holds change nothing
    // there, so they need no keeping over the records that arrive while they are sent. A record whose JSON
    // can't be read as one holds none of them.
    private bool AlreadyStored(RemoteDataChange[] changes)
    {
        if (_lastArrived == null && changes.Length == 1 && IsRootString(changes[0], out var text)
            && _objectHandler.LastArrivalHolds(changes[0].FieldName, text) is { } holds)
            return holds;
        _lastArrived ??= _objectHandler.LastArrivalJson();
        if (_lastArrived == null)
            return false;
        try
        {
            if (AnyNested(changes))
                return RemoteDataJson.Deserialize<T>(_lastArrived) is { } stored && Holds(stored, changes);
            using var document = JsonDocument.Parse(_lastArrived);
            foreach (var change in changes)
            {
                if (change.FullPath.StartsWith(_rootPath, StringComparison.Ordinal)
                    && !RecordPaths.Holds(document.RootElement, typeof(T), change.FullPath[_rootPath.Length..], change.FieldValue))
                    return false;
            }
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    // With releaseGate the commit lets the gate go once it has ended, either way.
    private async Task CommitQueued(bool releaseGate = false)
    {
        try
        {
            RemoteDataChange[] taken;
            lock (_pendingChanges)
            {
                if (_closed != 0)
                    return;
                if (_pendingChanges.Count == 1)
                {
                    _takenOne[0] = _pendingChanges[0];
                    taken = _takenOne;
                }
                else
                {
                    taken = [.. _pendingChanges];
                }
                _pendingChanges.Clear();
                if (!AlreadyStored(taken))
                    _inFlight.AddRange(taken);
            }
            if (taken.Length == 0)
                return;

            Exception? error = null;
            try
            {
                await _objectHandler.ApplyChangesRemote(taken);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                error = e;
            }

            List<RemoteDataChange>? replaced = null;
            lock (_pendingChanges)
            {
                _inFlight.Clear();
                if (error != null)
                {
                    _pendingChanges.InsertRange(0, taken);
                    replaced = DropReplaced();
                }
            }

            if (error == null)
            {
                foreach (var change in taken)
                    change.Dispose();
                var outage = Interlocked.Exchange(ref _failedCommits, 0);
                if (outage > 0)
                    EngineLog.Info($"Remote writes under {_rootPath} go through again, after {outage} failed commits.");
                return;
            }

            foreach (var change in replaced!)
                change.Dispose();
            if (Interlocked.Increment(ref _failedCommits) == 1)
            {
                EngineLog.Exception(
                    error,
                    $"Remote writes under {_rootPath} failed: {taken.Length} changes kept and sent again, less often while the writes keep failing.");
            }
            ExceptionDispatchInfo.Capture(error).Throw();
        }
        finally
        {
            _takenOne[0] = null!;
            if (releaseGate)
                _commitGate.Release();
        }
    }

    // Called under the lock: while writes keep failing the queue would grow with every change made; a change
    // that a newer one of the same node, or of a node above it, writes over is left out.
    private List<RemoteDataChange> DropReplaced()
    {
        var dropped = new List<RemoteDataChange>();
        for (var i = _pendingChanges.Count - 2; i >= 0; i--)
        {
            var path = _pendingChanges[i].FullPath.AsSpan().TrimEnd('/');
            for (var j = i + 1; j < _pendingChanges.Count; j++)
            {
                if (Covers(_pendingChanges[j].FullPath.AsSpan().TrimEnd('/'), path))
                {
                    dropped.Add(_pendingChanges[i]);
                    _pendingChanges.RemoveAt(i);
                    break;
                }
            }
        }
        return dropped;
    }

    // Whether the node at one path (trailing "/" cut off) is the node at the other or lies above it.
    private static bool Covers(ReadOnlySpan<char> newer, ReadOnlySpan<char> older) =>
        older.SequenceEqual(newer)
        || (older.Length > newer.Length && older[newer.Length] == '/' && older.StartsWith(newer, StringComparison.Ordinal));
}
