using System.Collections.Concurrent;
using System.Reflection;

namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>A handle on one database node holding one record of type <typeparamref name="T"/>.</summary>
public abstract class RemoteObjectHandler<T> : IDisposable
    where T : class
{
    // Filled from the main thread and from workers loading opponents' copies.
    private static readonly ConcurrentDictionary<string, FieldInfo?> Fields = new(StringComparer.Ordinal);

    private Action<T, string?>? _objectPublisher;

    /// <summary>The record last read from the node or written as initial data; null until then.</summary>
    public volatile T? Object;

    public abstract event Action<RemoteObjectHandler<T>> ValueChanged;

    /// <summary>
    /// Makes a record of the node's JSON in place of the plain deserialiser, for records that come from outside
    /// and may need repair; it throws for a node it can't read, which then fails the load.
    /// </summary>
    public Func<string, T>? RecordReader { get; set; }

    public abstract void Dispose();

    public abstract Task<RemoteObjectHandler<T>> LoadData(bool keepSynched, Func<T>? initialDataProvider = null);

    /// <summary>Replaces the whole node; a null record deletes it.</summary>
    public abstract Task UpdateRemoteData(T? newData);

    public abstract RemoteObjectHandler<TChild> GetChild<TChild>(string path)
        where TChild : class;

    public abstract RemoteDataChange CreateChange(string fieldName, object? fieldValue);

    /// <summary>The node's key.</summary>
    public abstract string GetDataId();

    /// <summary>The node's root-relative path with a trailing "/".</summary>
    public abstract string GetFullPath();

    public abstract Task<TResult> PerformTransaction<TResult>(Func<T?, (TResult Result, T? NewData)> update);

    /// <summary>Performs one write; the write is issued before this returns.</summary>
    public abstract Task ApplyChangeRemote(RemoteDataChange change);

    public async Task ApplyChange(RemoteDataChange change) => await ApplyChangeRemote(change);

    /// <summary>
    /// Performs the changes, oldest first, as one atomic multi-path update (<see cref="ChangeSet.Fold"/>): the
    /// database holds all of them or none. The update is issued before this returns.
    /// </summary>
    public abstract Task ApplyChangesRemote(IReadOnlyList<RemoteDataChange> changes);

    /// <summary>Sets the field of <see cref="Object"/> named by the change to its value.</summary>
    public void ApplyChangeLocal(RemoteDataChange change)
    {
        var target = Object;
        if (target == null)
            return;
        var field = Fields.GetOrAdd(change.FieldName, static name => typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance));
        field?.SetValue(target, change.FieldValue);
    }

    /// <summary>
    /// Hands every record read from the database to <paramref name="publisher"/> in place of storing it in
    /// <see cref="Object"/> directly, so the owner of a tracked copy can put its unsent changes onto it first;
    /// with it comes the node's JSON the record was read from, when there is one. The publisher must store the
    /// record in <see cref="Object"/>.
    /// </summary>
    public void SetObjectPublisher(Action<T, string?>? publisher) => _objectPublisher = publisher;

    /// <summary>Makes a record freshly read from the node (from <paramref name="json"/>, when given) the local copy.</summary>
    protected void PublishObject(T record, string? json)
    {
        var publisher = _objectPublisher;
        if (publisher != null)
            publisher(record, json);
        else
            Object = record;
    }
}
