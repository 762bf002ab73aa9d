namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>A map that announces the key of every entry it changes.</summary>
public interface IObservableDictionary<TKey, TValue> : IDictionary<TKey, TValue>, IObservable<TKey>
{
}
