using System.Globalization;
using System.Text.Json.Nodes;
using Qdm.CrashWriter;
using Qdm.Platform.RealtimeDatabase;

// Writes records to a store until it is killed, printing "ack <run> <index>" once each write's task has
// completed. The durability test kills it at random points and checks the store afterwards. Stretches of
// writes go through the offline queue, whose entries must survive as well.
if (args.Length != 2)
{
    Console.Error.WriteLine("usage: Qdm.CrashWriter <store file> <run>");
    return 2;
}

var run = args[1];
using var store = RealtimeDatabaseStore.Open(args[0]);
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
