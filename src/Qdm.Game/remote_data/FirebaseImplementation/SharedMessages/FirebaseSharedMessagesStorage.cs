using System.Text.Json.Nodes;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;
using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace TWL.Modules.RemoteData.FirebaseImplementation.SharedMessages;

/// <summary>The players' inboxes at "SharedMessages/" + user id + "/" + push key.</summary>
public sealed class FirebaseSharedMessagesStorage(IRealtimeDatabase database) : BaseSharedMessagesStorage
{
    private const string InboxRoot = "SharedMessages/";
    private const string MessageTypeMember = "MessageType";
    private const string ProceededMember = "Proceeded";

    private IAuthModule? _auth;
    private Action<AbstractSharedMessage>? _messageAdded;
    private Action<string>? _messageUnreadable;
    private DatabaseReference? _selfMessagesReference;
    private IDisposable? _listener;

    public override event Action<AbstractSharedMessage> MessageAdded
    {
        add => _messageAdded += value;
        remove => _messageAdded -= value;
    }

    public override event Action<string> MessageUnreadable
    {
        add => _messageUnreadable += value;
        remove => _messageUnreadable -= value;
    }

    public void Init(IAuthModule auth) => _auth = auth;

    public override void StartListen() =>
        _listener = SelfMessagesReference.AddChildAddedListener(OnChildAdded);

    public override async Task CommitMessage(string userId, AbstractSharedMessage message)
    {
        // The receiver's id names one inbox; anything path-like would write elsewhere.
        if (!RemoteKeys.IsSingleKey(userId))
            throw new ArgumentException("Not a user id: " + userId, nameof(userId));
        message.AssureType();
        var json = RemoteDataJson.Serialize(message, message.GetType());
        var inbox = database.RootReference.Child(InboxRoot + userId + "/");
        await inbox.Child(database.CreatePushKey()).SetRawJsonValueAsync(json);
    }

    public override void Dispose()
    {
        Interlocked.Exchange(ref _listener, null)?.Dispose();
        _selfMessagesReference?.KeepSynced(false);
    }

    private DatabaseReference SelfMessagesReference =>
        _selfMessagesReference ??= database.RootReference.Child(InboxRoot + Auth.CurrentUserId + "/");

    private IAuthModule Auth => _auth ?? throw new InvalidOperationException("The inbox is used before Init.");

    // Other players' clients write these messages: one that cannot be read is logged and skipped, and the
    // listener goes on with the next one.
    private void OnChildAdded(DataSnapshot child)
    {
        var path = child.Reference.ToString()[database.RootReference.ToString().Length..];
        AbstractSharedMessage message;
        try
        {
            var type = child.Child(MessageTypeMember).Value is JsonValue typeValue && typeValue.TryGetValue<string>(out var text)
                ? text
                : throw new InvalidOperationException("no MessageType text");
            message = AbstractSharedMessage.FromJson(type, child.GetRawJsonValue() ?? "null");
        }
        catch (Exception e)
        {
            // Logged and marked once; a later start leaves it alone. A value that is no object at all cannot
            // carry the mark without being overwritten, and is left as it is.
            var isObject = child.Value is JsonObject;
            if (isObject && child.Child(ProceededMember).Value is JsonValue mark && mark.TryGetValue<bool>(out var proceeded) && proceeded) return;
            EngineLog.Warning("Skipped unreadable inbox message :: " + path + " :: " + e.Message);
            if (isObject) _messageUnreadable?.Invoke(path);
            return;
        }
        message.SetPath(path);
        _messageAdded?.Invoke(message);
    }
}
