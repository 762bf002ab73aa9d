using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace TWL.Modules.RemoteData.SharedMessages;

/// <summary>Receives the inbox messages of the class it is registered for, on whatever thread the database reports on.</summary>
public interface ISharedMessageProcessor
{
    void ProcessMessage(AbstractSharedMessage message);
}
