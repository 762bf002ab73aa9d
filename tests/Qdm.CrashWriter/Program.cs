using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.CrashWriter;
using Qdm.Platform.Hosted;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

// Writes to a store until it is killed, printing "opening" before it opens the file and "ack <run> <index>"
// once each write's task has completed. The durability tests kill it at random points, also while it opens a
// file whose last writer was killed, and check the store afterwards. Mode "store": records by sets, raw sets
// and multi-path updates, with stretches through the offline queue. Mode "player": the game's record code.
// With --server the "store" writes go through the networked client to a server, as a device with its own
// data folder.
IRealtimeDatabase db;
string run;
IDisposable owner;
var large = true;
if (args.Length == 4 && args[0] == "--server")
{
    run = args[3];
    Console.Out.WriteLine("opening");
    // Standard output carries the acknowledgements only.
    var backend = new HostedBackend(new Uri(args[1]), new SerialWorkerDispatcher(), args[2], TimeProvider.System, new SeededRandomSource(1), new Qdm.Platform.Logging.ConsoleFileLog(Console.Error));
    await backend.Auth.SignInAnonymouslyAsync();
    db = backend.Database;
    owner = backend;
    large = false;
}
else if (args.Length == 3 && args[2] is "store" or "player")
{
    run = args[1];
    WarmUp();
    Console.Out.WriteLine("opening");
    var store = RealtimeDatabaseStore.Open(args[0], TimeProvider.System, new SeededRandomSource(1));
    if (args[2] == "player")
    {
        using (store) await CrashPlayer.Play(store, run, Console.Out);
        return 0;
    }
    db = store.CreateClient(new SerialWorkerDispatcher(), CrashRecord.ClientName);
    owner = store;
}
else
{
    Console.Error.WriteLine("usage: Qdm.CrashWriter <store file> <run> store|player | --server <url> <data folder> <run>");
    return 2;
}

using var _ = owner;
for (var i = 0; ; i++)
{
    if (i % 10 == 5) db.GoOffline();
    if (i % 10 == 9) db.GoOnline();
    var path = $"Runs/{run}/{i}";
    switch (i % 3)
    {
        case 0:
            await db.GetReference(path).SetValueAsync(CrashRecord.Make(i, large));
            break;
        case 1:
            var update = new Dictionary<string, JsonNode?>();
            foreach (var (key, value) in CrashRecord.Make(i, large)) update[path + "/" + key] = value?.DeepClone();
            update[$"Index/{run}/{i}"] = true;
            await db.RootReference.UpdateChildrenAsync(update);
            break;
        default:
            await db.GetReference(path).SetRawJsonValueAsync(CrashRecord.Make(i, large).ToJsonString());
            break;
    }
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ack {run} {i}"));
}

// Opens and writes a scratch store first, so a kill right after "opening" lands in SQLite's work on the file
// (recovering the killed writer's log, checking, loading) rather than in compiling the store's code.
static void WarmUp()
{
    var scratch = Directory.CreateTempSubdirectory("qdm-crash-warm-");
    using (var warm = RealtimeDatabaseStore.Open(Path.Combine(scratch.FullName, "warm.sqlite"), TimeProvider.System, new SeededRandomSource(1)))
        warm.CreateClient(new SerialWorkerDispatcher()).GetReference("warm").SetValueAsync(1).GetAwaiter().GetResult();
    scratch.Delete(recursive: true);
}

