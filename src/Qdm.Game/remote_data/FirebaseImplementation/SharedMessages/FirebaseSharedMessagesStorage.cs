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

    /// <summary>How many reported children one turn of the main thread reads; the rest wait for the next turns.</summary>
    public const int ReadsPerTurn = 50;

    private IAuthModule? _auth;
    private Action<AbstractSharedMessage>? _messageAdded;
    private Action<string>? _messageUnreadable;
    private DatabaseReference? _selfMessagesReference;
    private IDisposable? _listener;

    // Children reported and not read yet, in report order, and whether a turn that reads them is under way.
    private readonly Queue<DataSnapshot> _unread = new();
    private bool _reading;

    // Completes once the inbox the listener found at its start is reported: a long inbox is read from the file
    // and reported over several turns, and until then the inbox is not whole.
    private Task? _firstReport;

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

    public override bool IsReading
    {
        get
        {
            lock (_unread) return _reading || _firstReport is { IsCompleted: false };
        }
    }

    public override void StartListen()
    {
        _listener = SelfMessagesReference.AddChildAddedListener(OnChildAdded);
        // A write's completion comes after every report of the listeners started before it: an update of nothing
        // completes, on the listener's dispatcher, once the inbox found at the start is reported.
        var firstReport = SelfMessagesReference.UpdateChildrenAsync([]);
        lock (_unread) _firstReport = firstReport;
        firstReport.ContinueWith(static t => EngineLog.Warning("The inbox's first report could not be awaited :: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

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

    // A long inbox is reported at once when the listener starts: on a thread with a synchronization context
    // (the game's main thread) it is read a few children a turn, so the screen keeps moving.
    private void OnChildAdded(DataSnapshot child)
    {
        lock (_unread)
        {
            _unread.Enqueue(child);
            if (_reading) return;
            _reading = true;
        }
        // The turns start after the report: the listener hands over what the inbox holds first.
        var context = SynchronizationContext.Current;
        if (context == null) ReadTurn(null);
        else NextTurn(context);
    }

    private void NextTurn(SynchronizationContext context) =>
        context.Post(static state =>
        {
            var (storage, next) = ((FirebaseSharedMessagesStorage, SynchronizationContext))state!;
            storage.ReadTurn(next);
        }, (this, context));

    private void ReadTurn(SynchronizationContext? context)
    {
        for (var read = 0; ; read++)
        {
            if (context != null && read == ReadsPerTurn)
            {
                NextTurn(context);
                return;
            }
            DataSnapshot? child;
            lock (_unread)
            {
                if (!_unread.TryDequeue(out child))
                {
                    _reading = false;
                    return;
                }
            }
            try
            {
                Read(child);
            }
            catch (Exception e)
            {
                // A receiver that fails on one message leaves the others to be read.
                EngineLog.Exception(e, "Inbox message not handled :: " + child.Reference);
            }
        }
    }

    // Other players' clients write these messages: one that cannot be read is logged and skipped, and the
    // listener goes on with the next one.
    private void Read(DataSnapshot child)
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
