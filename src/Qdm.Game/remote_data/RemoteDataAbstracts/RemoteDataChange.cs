using UniTarnModules.UniCore.Runtime.ObjectPool;

namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>One pending write of one value at one root-relative path.</summary>
public class RemoteDataChange : IDisposable
{
    /// <summary>The member the change sets in the local copy; empty when there is none.</summary>
    public string FieldName = string.Empty;

    public string FullPath = string.Empty;

    /// <summary>The value written; null removes the node.</summary>
    public object? FieldValue;

    /// <summary>Applies the change to the local copy; may be absent.</summary>
    public Action<RemoteDataChange>? ApplyCallback;

    /// <summary>Takes a record from the class pool (a new one when it has none) and fills all four fields.</summary>
    public static RemoteDataChange Create(string fullPath, string fieldName, object? fieldValue, Action<RemoteDataChange>? applyCallback)
    {
        var change = ClassPool.SpawnOrCreate(static () => new RemoteDataChange())!;
        change.FullPath = fullPath;
        change.FieldName = fieldName;
        change.FieldValue = fieldValue;
        change.ApplyCallback = applyCallback;
        return change;
    }

    /// <summary>Gives the record back to the class pool; it must not be used afterwards.</summary>
    public virtual void Dispose()
    {
        ClassPool.Despawn(this);
        GC.SuppressFinalize(this);
    }

    public override string ToString() => FullPath;
}
