using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>A store (in memory or in a temp file) with clients on serial workers, and the listener logs tests read.</summary>
public sealed class StoreFixture : IDatabaseFixture
{
    private readonly string? folder;

    public StoreFixture(bool inFile = false)
    {
        Clock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero));
        if (inFile)
        {
            folder = Path.Combine(Path.GetTempPath(), "qdm-store-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            FilePath = Path.Combine(folder, "store.sqlite");
        }
        Store = Open();
    }

    public FakeTimeProvider Clock { get; }

    public string? FilePath { get; }

    public RealtimeDatabaseStore Store { get; private set; }

    public RecordingLog Log { get; } = new();

    public List<SerialWorkerDispatcher> Dispatchers { get; } = [];

    public IRealtimeDatabase Client(string name = "default")
    {
        var dispatcher = new SerialWorkerDispatcher();
        Dispatchers.Add(dispatcher);
        return Store.CreateClient(dispatcher, name, Log);
    }

    /// <summary>Waits until every client's posted callbacks have run, also those one client's callback caused in another.</summary>
    public async Task Idle()
    {
        bool waited;
        do
        {
            waited = false;
            foreach (var dispatcher in Dispatchers)
            {
                if (dispatcher.IsIdle) continue;
                waited = true;
                await dispatcher.WhenIdleAsync();
            }
        }
        while (waited);
    }

    public async Task<string?> Tree(IRealtimeDatabase db) => (await db.RootReference.GetValueAsync()).GetRawJsonValue();

    /// <summary>Closes the store and opens its file again, as a restart of the game would.</summary>
    public void Reopen()
    {
        Store.Dispose();
        Dispatchers.Clear();
        Store = Open();
    }

    public void Dispose()
    {
        Store.Dispose();
        if (folder != null) Directory.Delete(folder, recursive: true);
    }

    private RealtimeDatabaseStore Open() => FilePath == null
        ? RealtimeDatabaseStore.OpenInMemory(Clock, new SeededRandomSource(7))
        : RealtimeDatabaseStore.Open(FilePath, Clock, new SeededRandomSource(7));
}
