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
    private Func<RemoteObjectHandler<T>, bool>? _echoTaker;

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

    /// <summary>
    /// Asks <paramref name="taker"/>, when a record arrives and before any record is made of it, whether the local
    /// copy already stands for it (the arrival only brings back a write of the copy's own); when it answers true
    /// the copy stays as it is and <see cref="ValueChanged"/> is raised with it. While it is asked,
    /// <see cref="ArrivalChangedOnly"/> looks at the arrival.
    /// </summary>
    public void SetEchoTaker(Func<RemoteObjectHandler<T>, bool>? taker) => _echoTaker = taker;

    /// <summary>
    /// While an echo taker is asked: whether the arriving record is the last one arrived with nothing new but the
    /// string <paramref name="text"/> in its member <paramref name="member"/>. False when it can't tell.
    /// </summary>
    public virtual bool ArrivalChangedOnly(string member, string text) => false;

    /// <summary>
    /// Whether the member <paramref name="member"/> of the last record arrived holds the string
    /// <paramref name="text"/>, or null when this handler can't tell without the record's JSON.
    /// </summary>
    public virtual bool? LastArrivalHolds(string member, string text) => null;

    /// <summary>The JSON of the last record arrived when a record was kept in its place as an echo; null otherwise.</summary>
    public virtual string? LastArrivalJson() => null;

    /// <summary>While an echo taker is asked: it takes the arrival as an echo, which becomes the last record arrived.</summary>
    public virtual void TakeArrival()
    {
    }

    /// <summary>Whether the echo taker keeps the local copy for the record arriving.</summary>
    protected bool TakeAsEcho() => _echoTaker?.Invoke(this) == true;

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
