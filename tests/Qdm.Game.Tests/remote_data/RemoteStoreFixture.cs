using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Game.Tests.RemoteData;

/// <summary>
/// A real store in a temp SQLite file with clients ("devices") on serial workers. The workers run each
/// callback in the execution context of the code that caused it, so a test's log capture sees what the
/// database callbacks write.
/// </summary>
public sealed class RemoteStoreFixture : IDisposable
{
    private readonly string folder;
    private readonly List<FlowingDispatcher> dispatchers = [];
    private readonly Dictionary<string, IRealtimeDatabase> clients = new(StringComparer.Ordinal);

    public RemoteStoreFixture()
    {
        folder = Path.Combine(Path.GetTempPath(), "qdm-remote-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Clock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero));
        Store = RealtimeDatabaseStore.Open(Path.Combine(folder, "store.sqlite"), Clock, new SeededRandomSource(1));
    }

    public FakeTimeProvider Clock { get; }

    public RealtimeDatabaseStore Store { get; }

    public string Folder => folder;

    /// <summary>The client of that name, made on first use.</summary>
    public IRealtimeDatabase Client(string name = "device")
    {
        lock (clients)
        {
            if (clients.TryGetValue(name, out var client))
                return client;
            var dispatcher = new FlowingDispatcher();
            dispatchers.Add(dispatcher);
            client = Store.CreateClient(dispatcher, name);
            clients.Add(name, client);
            return client;
        }
    }

    /// <summary>Waits until every client's posted callbacks have run, also those posted meanwhile.</summary>
    public async Task Idle()
    {
        for (var round = 0; round < 3; round++)
        {
            FlowingDispatcher[] all;
            lock (clients)
                all = [.. dispatchers];
            foreach (var dispatcher in all)
                await dispatcher.WhenIdleAsync();
        }
    }

    /// <summary>The node's JSON as the store holds it, read through a fresh client.</summary>
    public async Task<string?> Json(string path)
    {
        var snapshot = await Client("reader").GetReference(path).GetValueAsync();
        return snapshot.GetRawJsonValue();
    }

    public async Task Write(string path, string json) => await Client("writer").GetReference(path).SetRawJsonValueAsync(json);

    public async Task Write(string path, JsonNode? value) => await Client("writer").GetReference(path).SetValueAsync(value);

    public void Dispose()
    {
        Store.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class FlowingDispatcher : ICallbackDispatcher
    {
        private readonly SerialWorkerDispatcher inner = new();

        public FlowingDispatcher() => inner.UnhandledException += e => EngineLog.Exception(e);

        public void Post(Action work)
        {
            var context = ExecutionContext.Capture();
            inner.Post(context == null ? work : () => ExecutionContext.Run(context, static w => ((Action)w!)(), work));
        }

        public Task WhenIdleAsync() => inner.WhenIdleAsync();
    }
}
