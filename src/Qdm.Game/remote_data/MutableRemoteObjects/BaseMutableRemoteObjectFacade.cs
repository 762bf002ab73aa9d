using System.Runtime.ExceptionServices;
using Qdm.Platform.Logging;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// The change-tracked root of one record: every write is applied to the local copy at once and queued; a
/// commit sends the queue as single-field writes, in the order the changes were made.
/// </summary>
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
    private int _recordVersion;

    public BaseMutableRemoteObjectFacade(RemoteObjectHandler<T> objectHandler)
    {
        _objectHandler = objectHandler;
        _rootPath = objectHandler.GetFullPath();
        objectHandler.SetObjectPublisher(PublishRecord);
    }

    /// <summary>True while a commit is sending; a commit asked for meanwhile waits for it.</summary>
    public bool IsCommitRunning => _commitGate.CurrentCount == 0;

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
        change.ApplyCallback = ApplyRootChange;
        AddChange(change);
    }

    public virtual void AddChange(RemoteDataChange change)
    {
        var seenVersion = Volatile.Read(ref _recordVersion);
        change.ApplyCallback?.Invoke(change);
        lock (_pendingChanges)
        {
            _pendingChanges.Add(change);
            // A record that arrived from the database while the change was being applied has not seen it.
            if (_recordVersion != seenVersion && _objectHandler.Object is { } record)
                Reapply(record, change);
        }
    }

    public virtual bool IsRootLoaded() => _objectHandler.Object != null;

    /// <summary>
    /// Sends every queued change as its own write, oldest first, all started before any is awaited. Writes that
    /// fail are queued again ahead of newer changes (unless a newer change of the same path replaces them) and
    /// logged; the task then fails with the first error. Commits run one at a time.
    /// </summary>
    public virtual async Task CommitChanges()
    {
        lock (_pendingChanges)
        {
            if (_pendingChanges.Count == 0)
                return;
        }
        await _commitGate.WaitAsync().ConfigureAwait(false);
        try
        {
            await CommitQueued().ConfigureAwait(false);
        }
        finally
        {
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
    // in flight) go onto it first, in order, so a read after a local change returns that change.
    private void PublishRecord(T record)
    {
        lock (_pendingChanges)
        {
            foreach (var change in _inFlight)
                Reapply(record, change);
            foreach (var change in _pendingChanges)
                Reapply(record, change);
            _objectHandler.Object = record;
            _recordVersion++;
        }
    }

    private void Reapply(T record, RemoteDataChange change)
    {
        if (change.FullPath.StartsWith(_rootPath, StringComparison.Ordinal))
            RecordPaths.TrySet(record, change.FullPath[_rootPath.Length..], change.FieldValue);
    }

    private async Task CommitQueued()
    {
        RemoteDataChange[] taken;
        lock (_pendingChanges)
        {
            taken = [.. _pendingChanges];
            _pendingChanges.Clear();
            _inFlight.AddRange(taken);
        }
        if (taken.Length == 0)
            return;

        var writes = ClassPool.SpawnOrCreate(static () => new List<Task>())!;
        foreach (var change in taken)
            writes.Add(_objectHandler.ApplyChange(change));
        try
        {
            await Task.WhenAll(writes).ConfigureAwait(false);
        }
        catch
        {
            // Each write's outcome is looked at below.
        }

        var failed = new bool[taken.Length];
        Exception? firstError = null;
        var failedCount = 0;
        for (var i = 0; i < taken.Length; i++)
        {
            if (writes[i].IsCompletedSuccessfully)
                continue;
            failed[i] = true;
            failedCount++;
            firstError ??= writes[i].Exception?.InnerException ?? new TaskCanceledException(writes[i]);
        }
        writes.Clear();
        ClassPool.Despawn(writes);

        var done = new List<RemoteDataChange>(taken.Length);
        var queuedAgain = 0;
        lock (_pendingChanges)
        {
            _inFlight.Clear();
            var retry = new List<RemoteDataChange>(failedCount);
            for (var i = 0; i < taken.Length; i++)
            {
                if (failed[i] && !ReplacedByNewer(taken, i))
                    retry.Add(taken[i]);
                else
                    done.Add(taken[i]);
            }
            _pendingChanges.InsertRange(0, retry);
            queuedAgain = retry.Count;
        }
        foreach (var change in done)
            change.Dispose();

        if (firstError == null)
            return;
        EngineLog.Exception(
            firstError,
            $"Remote writes under {_rootPath} failed: {failedCount} of {taken.Length}; {queuedAgain} queued again for the next commit");
        ExceptionDispatchInfo.Capture(firstError).Throw();
    }

    // Called under the lock: a newer change of the same node, or of a node above it, makes the failed one moot.
    private bool ReplacedByNewer(RemoteDataChange[] taken, int index)
    {
        var path = taken[index].FullPath.TrimEnd('/');
        for (var j = index + 1; j < taken.Length; j++)
        {
            if (Covers(taken[j].FullPath, path))
                return true;
        }
        foreach (var change in _pendingChanges)
        {
            if (Covers(change.FullPath, path))
                return true;
        }
        return false;
    }

    private static bool Covers(string newerPath, string olderPath)
    {
        var newer = newerPath.TrimEnd('/');
        return olderPath.Length == newer.Length
            ? string.Equals(olderPath, newer, StringComparison.Ordinal)
            : olderPath.Length > newer.Length && olderPath[newer.Length] == '/' && olderPath.StartsWith(newer, StringComparison.Ordinal);
    }
}
