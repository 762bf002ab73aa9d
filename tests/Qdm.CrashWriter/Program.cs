using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.CrashWriter;
using Qdm.Platform.Hosted;
using Qdm.Platform.RealtimeDatabase;

// Writes records to a store until it is killed, printing "ack <run> <index>" once each write's task has
// completed. The durability test kills it at random points and checks the store afterwards. Stretches of
// writes go through the offline queue, whose entries must survive as well. With --server it writes through
// the networked client to a server, as a device with its own data folder.
IRealtimeDatabase db;
string run;
IDisposable owner;
if (args.Length == 2)
{
    run = args[1];
    var store = RealtimeDatabaseStore.Open(args[0]);
    db = store.CreateClient(new SerialWorkerDispatcher(), CrashRecord.ClientName);
    owner = store;
}
else if (args.Length == 4 && args[0] == "--server")
{
    run = args[3];
    // Standard output carries the acknowledgements only.
    var backend = new HostedBackend(new Uri(args[1]), new SerialWorkerDispatcher(), args[2], log: new Qdm.Platform.Logging.ConsoleFileLog(Console.Error));
    await backend.Auth.SignInAnonymouslyAsync();
    db = backend.Database;
    owner = backend;
}
else
{
    Console.Error.WriteLine("usage: Qdm.CrashWriter <store file> <run> | --server <url> <data folder> <run>");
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
