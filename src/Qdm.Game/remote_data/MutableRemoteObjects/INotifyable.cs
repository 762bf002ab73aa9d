namespace TWL.Modules.RemoteData.MutableRemoteObjects;

/// <summary>Tells its subscribers its current value.</summary>
public interface INotifyable
{
    void Notify();
}
