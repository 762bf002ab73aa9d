using System.Collections.Concurrent;
using Qdm.Platform.Logging;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages.MessageData;

namespace TWL.Modules.RemoteData.SharedMessages;

/// <summary>Hands each message of the own inbox to the processor of its class, and sends messages to others.</summary>
public sealed class SharedMessagesService
{
    private const string ProceededMember = "Proceeded";

    // Read on the database's callback thread.
    private readonly ConcurrentDictionary<Type, ISharedMessageProcessor> _processors = new();
    private IAuthModule? _authModule;
    private Action<string>? _unreadable;
    private BaseSharedMessagesStorage? _storage;

    /// <summary>The authentication module given to <see cref="Init"/>.</summary>
    public IAuthModule? AuthModule => _authModule;

    /// <summary>The storage given to <see cref="Init"/>.</summary>
    public BaseSharedMessagesStorage? MessageStorage => _storage;

    public void Init(IAuthModule authModule, BaseSharedMessagesStorage storage)
    {
        _authModule = authModule;
        _storage = storage;
    }

    public void RegisterProcessor<T>(ISharedMessageProcessor processor)
        where T : AbstractSharedMessage
    {
        if (_processors.Values.Any(registered => ReferenceEquals(registered, processor)))
            throw new InvalidOperationException("Repeated processor registration for type :: " + processor.GetType().FullName);
        ((IDictionary<Type, ISharedMessageProcessor>)_processors).Add(typeof(T), processor);
    }

    public void UnregisterProcessor(ISharedMessageProcessor processor)
    {
        foreach (var entry in _processors)
        {
            if (ReferenceEquals(entry.Value, processor))
            {
                _processors.TryRemove(entry.Key, out _);
                return;
            }
        }
        throw new ArgumentException("The processor is not registered.", nameof(processor));
    }

    /// <summary>
    /// The full path of each own message that cannot be read, once it is logged; it is to be marked processed.
    /// Raised on whatever thread the database reports on.
    /// </summary>
    public event Action<string> UnreadableMessage
    {
        add => _unreadable += value;
        remove => _unreadable -= value;
    }

    /// <summary>Starts delivering the own inbox; processors are registered before.</summary>
    public void Run()
    {
        var storage = Storage;
        storage.MessageAdded += Deliver;
        storage.MessageUnreadable += path => _unreadable?.Invoke(path);
        storage.StartListen();
    }

    /// <summary>True while the storage is still reading what its listener reported.</summary>
    public bool IsReading => _storage?.IsReading ?? false;

    public async Task PushMessage(string userId, AbstractSharedMessage message) =>
        await Storage.CommitMessage(userId, message);

    /// <summary>Marks a received message processed; one such change per message goes into one batch update.</summary>
    public RemoteDataChange CreateMarkProcededChange(AbstractSharedMessage message) => CreateMarkProcededChange(message.FullPath!);

    /// <summary>Marks the message at <paramref name="fullPath"/> processed, one that could not be read included.</summary>
    public RemoteDataChange CreateMarkProcededChange(string fullPath) =>
        RemoteDataChange.Create(fullPath + "/" + ProceededMember, ProceededMember, true, null);

    /// <summary>Removes a received message, in a batch update.</summary>
    public RemoteDataChange CreateRemoveChange(AbstractSharedMessage message) => CreateRemoveChange(message.FullPath!);

    /// <summary>Removes the message at <paramref name="fullPath"/>, in a batch update.</summary>
    public RemoteDataChange CreateRemoveChange(string fullPath) => RemoteDataChange.Create(fullPath, string.Empty, null, null);

    private BaseSharedMessagesStorage Storage =>
        _storage ?? throw new InvalidOperationException("The shared-message service is used before Init.");

    private void Deliver(AbstractSharedMessage message)
    {
        if (_processors.TryGetValue(message.GetType(), out var processor))
            processor.ProcessMessage(message);
        else
            EngineLog.Warning("No processors registered for message type :: " + message.GetType().Name);
    }
}
