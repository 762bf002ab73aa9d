using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>Writes several changes as one atomic multi-path update.</summary>
public abstract class BatchUpdater
{
    public abstract Task PerformBatchUpdate(IEnumerable<RemoteDataChange> changes);
}
