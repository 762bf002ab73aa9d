namespace TWL.Modules.RemoteData.RemoteDataAbstracts;

/// <summary>Hands out handlers of database nodes by root-relative path.</summary>
public abstract class RemoteObjectsProvider : IDisposable
{
    public abstract void Dispose();

    /// <summary>A new handler for the node at <paramref name="path"/>; nothing is read yet.</summary>
    public abstract RemoteObjectHandler<T> GetRemoteObject<T>(string path)
        where T : class;

    /// <summary>A new push key under <paramref name="path"/>; nothing is written.</summary>
    public abstract string GetIdForNewObject(string path);
}
