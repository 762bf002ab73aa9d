using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>A change of one list element; made new each time.</summary>
public sealed class ListRemoteDataChange : RemoteDataChange
{
    public int Index;

    public ListRemoteDataChange(string fullPath, string fieldName, object? fieldValue, int index, Action<RemoteDataChange>? applyCallback)
    {
        FullPath = fullPath;
        FieldName = fieldName;
        FieldValue = fieldValue;
        Index = index;
        ApplyCallback = applyCallback;
    }

    // Never taken from the pool, so never given back to it: a pooled copy would only pile up there.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2215", Justification = "The base gives the record to the pool.")]
    public override void Dispose()
    {
    }
}
