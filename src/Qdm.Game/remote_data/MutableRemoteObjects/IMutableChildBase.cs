namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>A tracked sub-record inside a change-tracked root.</summary>
public interface IMutableChildBase : IRemoteChangesStorage
{
}
