/*
 * Collects the changes into a pooled dictionary by full path, sends them in one update, and only
 * then runs each change's callback and disposes it. A failed write therefore runs no callback. The
 * sequence is walked twice, so it must yield the same changes both times.
 */
using Qdm.Platform.RealtimeDatabase;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace TWL.Modules.RemoteData.FirebaseImplementation;

/// <summary>Writes a batch of changes as one atomic multi-path update at the database root.</summary>
public sealed class FirebaseBatchUpdater(IRealtimeDatabase database) : BatchUpdater
{
    public override async Task PerformBatchUpdate(IEnumerable<RemoteDataChange> changes)
    {
        var values = ClassPool.SpawnOrCreate(static () => new Dictionary<string, object?>(StringComparer.Ordinal))!;
        try
        {
            foreach (var change in changes)
            {
                // A repeated path throws here, before anything is sent, so neither value is
                // written.
                if (!values.TryAdd(change.FullPath, change.FieldValue))
                    throw new ArgumentException("The batch writes the path " + change.FullPath + " twice.", nameof(changes));
            }

            await database.RootReference.UpdateChildrenAsync(values.Select(static pair => KeyValuePair.Create(pair.Key, ChangeSet.ToNode(pair.Value))).ToList());

            foreach (var change in changes)
            {
                change.ApplyCallback?.Invoke(change);
                change.Dispose();
            }
        }
        finally
        {
            // Emptied before going back to the pool, or the next batch would find these paths
            // taken.
            values.Clear();
            ClassPool.Despawn(values);
        }
    }
}
