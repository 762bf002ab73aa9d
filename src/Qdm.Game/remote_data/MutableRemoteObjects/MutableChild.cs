using System.Collections.Concurrent;
using System.Reflection;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>
/// A tracked sub-record of type <typeparamref name="T"/> inside a root. It always reads the sub-record of the
/// root's current local copy; its changes go to the root's queue.
/// </summary>
public class MutableChild<T> : IMutableChildBase
    where T : class
{
    // One per record type, shared by every child of that type, filled from whichever thread applies a change.
    private static readonly ConcurrentDictionary<string, FieldInfo?> _fieldInfoCache = new(StringComparer.Ordinal);

    private readonly Func<T?> _getter;
    private readonly IRemoteChangesStorage _storage;
    private readonly TrackedNames<INotifyable> _properties = new();
    private readonly TrackedNames<IMutableChildBase> _childObjects = new();

    /// <param name="fullPath">The sub-record's path with a trailing "/".</param>
    public MutableChild(Func<T?> getter, string fullPath, IRemoteChangesStorage storage)
    {
        _getter = getter;
        FullPath = fullPath;
        _storage = storage;
    }

    public string FullPath { get; }

    public T? Object => _getter();

    public void UpdateChildData(string fieldName, object? newValue) =>
        _storage.AddChange(RemoteDataChange.Create(FullPath + fieldName, fieldName, newValue, ApplyFieldChange));

    public virtual void AddChange(RemoteDataChange change) => _storage.AddChange(change);

    public virtual bool IsRootLoaded() => _storage.IsRootLoaded();

    public MutableObjectReactiveProperty<TValue> CreateReactiveProperty<TValue>(Func<TValue> getter, Action<TValue> setter, string fieldName)
    {
        var property = new MutableObjectReactiveProperty<TValue>(getter, setter, this);
        _properties.Register(fieldName, property, "property");
        return property;
    }

    public void RegisterMutableChild(string childName, IMutableChildBase child) =>
        _childObjects.Register(childName, child, "child");

    public void NotifyAll()
    {
        foreach (var property in _properties.InOrder())
            property.Notify();
    }

    private void ApplyFieldChange(RemoteDataChange change)
    {
        if (Object is { } target)
        {
            var field = _fieldInfoCache.GetOrAdd(change.FieldName, static name => typeof(T).GetField(name, BindingFlags.Public | BindingFlags.Instance));
            field?.SetValue(target, change.FieldValue);
        }
        _properties.Find(change.FieldName)?.Notify();
    }
}
