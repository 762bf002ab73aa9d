using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>Where change-tracked values put their changes.</summary>
public interface IRemoteChangesStorage
{
    void AddChange(RemoteDataChange change);

    bool IsRootLoaded();
}
