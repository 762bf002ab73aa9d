using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The one object through which the game reaches its backend.</summary>
public interface IRemoteApiProvider : IDisposable
{
    Task Init();

    IAuthModule? AuthModule { get; }

    SharedMessagesService? MessagesService { get; }

    BaseSharedMessagesStorage? MessageStorage { get; }

    RemoteObjectsProvider? RemoteObjectsProvider { get; }

    BatchUpdater? BatchUpdater { get; }

    /// <summary>A new inbox service and storage for whoever is signed in now; the previous storage stops listening.</summary>
    void RenewInbox();
}
