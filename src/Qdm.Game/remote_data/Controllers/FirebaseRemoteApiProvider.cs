using Qdm.Platform.Auth;
using Qdm.Platform.RealtimeDatabase;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.FirebaseImplementation.SharedMessages;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;
using VUXFirebase.RemoteDataImpl;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Builds the backend services over one database client and the authentication client, and wires them.</summary>
public sealed class FirebaseRemoteApiProvider(IRealtimeDatabase database, Func<IAuthClient> authClient) : IRemoteApiProvider
{
    private IAuthClient? builtAuthClient;

    public IAuthModule? AuthModule { get; private set; }

    public SharedMessagesService? MessagesService { get; private set; }

    public BaseSharedMessagesStorage? MessageStorage { get; private set; }

    public RemoteObjectsProvider? RemoteObjectsProvider { get; private set; }

    public BatchUpdater? BatchUpdater { get; private set; }

    /// <summary>Builds the services; nothing is signed in, listened to or read.</summary>
    public async Task Init()
    {
        var auth = new FirebaseAuthModule(() => builtAuthClient = authClient());
        AuthModule = auth;
        await auth.Init();

        RenewInbox();
        RemoteObjectsProvider = new FirebaseRemoteDataProvider(database);
        BatchUpdater = new FirebaseBatchUpdater(database);
    }

    public void RenewInbox()
    {
        var auth = AuthModule ?? throw new InvalidOperationException("The inbox is renewed before Init.");
        // The storage keeps the inbox of the player signed in when it was first used.
        MessageStorage?.Dispose();
        var service = new SharedMessagesService();
        var storage = new FirebaseSharedMessagesStorage(database);
        storage.Init(auth);
        service.Init(auth, storage);
        MessagesService = service;
        MessageStorage = storage;
    }

    public void Dispose()
    {
        RemoteObjectsProvider?.Dispose();
        (builtAuthClient as IDisposable)?.Dispose();
    }
}
