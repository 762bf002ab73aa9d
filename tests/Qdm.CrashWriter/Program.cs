using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.CrashWriter;
using Qdm.Platform.RealtimeDatabase;

// Writes to a store until it is killed, printing "opening" before it opens the file and "ack <run> <index>"
// once each write's task has completed. The durability tests kill it at random points, also while it opens a
// file whose last writer was killed, and check the store afterwards. Mode "store": records by sets, raw sets
// and multi-path updates, with stretches through the offline queue. Mode "player": the game's record code.
if (args.Length != 3 || args[2] is not ("store" or "player"))
{
    Console.Error.WriteLine("usage: Qdm.CrashWriter <store file> <run> store|player");
    return 2;
}

var run = args[1];
WarmUp();
Console.Out.WriteLine("opening");
using var store = RealtimeDatabaseStore.Open(args[0]);
if (args[2] == "player")
{
    await CrashPlayer.Play(store, run, Console.Out);
    return 0;
}

var db = store.CreateClient(new SerialWorkerDispatcher(), CrashRecord.ClientName);
for (var i = 0; ; i++)
{
    if (i % 10 == 5) db.GoOffline();
    if (i % 10 == 9) db.GoOnline();
    var path = $"Runs/{run}/{i}";
    switch (i % 3)
    {
        case 0:
            await db.GetReference(path).SetValueAsync(CrashRecord.Make(i));
            break;
        case 1:
            var update = new Dictionary<string, JsonNode?>();
            foreach (var (key, value) in CrashRecord.Make(i)) update[path + "/" + key] = value?.DeepClone();
            update[$"Index/{run}/{i}"] = true;
            await db.RootReference.UpdateChildrenAsync(update);
            break;
        default:
            await db.GetReference(path).SetRawJsonValueAsync(CrashRecord.Make(i).ToJsonString());
            break;
    }
    Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ack {run} {i}"));
}

// Opens and writes a scratch store first, so a kill right after "opening" lands in SQLite's work on the file
// (recovering the killed writer's log, checking, loading) rather than in compiling the store's code.
static void WarmUp()
{
    var scratch = Directory.CreateTempSubdirectory("qdm-crash-warm-");
    using (var warm = RealtimeDatabaseStore.Open(Path.Combine(scratch.FullName, "warm.sqlite")))
        warm.CreateClient(new SerialWorkerDispatcher()).GetReference("warm").SetValueAsync(1).GetAwaiter().GetResult();
    scratch.Delete(recursive: true);
}

