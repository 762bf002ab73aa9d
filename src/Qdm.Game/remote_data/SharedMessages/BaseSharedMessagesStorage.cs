using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace TWL.Modules.RemoteData.SharedMessages;

/// <summary>The store of the players' inboxes.</summary>
public abstract class BaseSharedMessagesStorage : IDisposable
{
    public abstract event Action<AbstractSharedMessage> MessageAdded;

    /// <summary>
    /// The full path of an own inbox message that cannot be read and is not marked processed yet; it has been
    /// logged, and is marked so that it is not read again.
    /// </summary>
    public abstract event Action<string> MessageUnreadable;

    /// <summary>True while messages the listener reported are still being read and raised.</summary>
    public virtual bool IsReading => false;

    /// <summary>Starts reporting the own inbox's messages, those already there first.</summary>
    public abstract void StartListen();

    /// <summary>Writes the message into the inbox of <paramref name="userId"/>.</summary>
    public abstract Task CommitMessage(string userId, AbstractSharedMessage message);

    public abstract void Dispose();
}
