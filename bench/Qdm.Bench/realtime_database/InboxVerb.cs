using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Engine;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.PVP;
using R3;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.FirebaseImplementation.SharedMessages;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;

namespace Qdm.Bench.RealtimeDatabase;

/// <summary>
/// The game's inbox at start-up, on the headless loop with the database's callbacks on the main thread as in the
/// game: the player's inbox holds N messages processed at earlier starts; the message controller starts and runs
/// its first pass (the longest tick and all ticks' time until then), then one new message arrives and is delivered
/// and marked (the ticks' time until then, and the sender's write); the game runs on until the inbox is down to
/// its newest messages (the seconds that takes on the game's clock) and starts again on the same file (the longest
/// tick of that start, and one new message again). N = 0 is the baseline of the same run; the sizes alternate round by round.
/// Usage: inbox [--processed 0,1000,10000] [--rounds 7]
/// </summary>
internal static class InboxVerb
{
    private static int starts;

    public const string Name = "inbox";
    private const string Me = "u0";

    public static int Run(string[] args, TextWriter output)
    {
        var sizes = Option(args, "--processed", "0,1000,10000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        var rounds = int.Parse(Option(args, "--rounds", "7"), CultureInfo.InvariantCulture);
        var root = Path.Combine(Path.GetTempPath(), "qdm-bench-inbox-" + Guid.NewGuid().ToString("N"));
        try
        {
            var files = sizes.ToDictionary(n => n, n => Seed(Path.Combine(root, n.ToString(CultureInfo.InvariantCulture)), n));
            var samples = sizes.ToDictionary(n => n, _ => new List<Sample>());
            // One unmeasured round warms the JIT.
            for (var round = -1; round < rounds; round++)
            {
                foreach (var n in sizes)
                {
                    // Each start finds the inbox as seeded: a start may remove what it has processed.
                    var copy = files[n] + ".round";
                    File.Copy(files[n], copy, overwrite: true);
                    var sample = Measure(copy);
                    if (round >= 0) samples[n].Add(sample);
                }
            }
            output.WriteLine("processed | first start: longest tick ms | its ticks' total ms | one new message: ticks' total ms | its write ms | s until the inbox is down | next start: longest tick ms | one new message then: ticks' total ms | messages left | longest tick of a start / baseline (median): first; next");
            var baseline = Median(samples[sizes[0]].Select(s => s.Longest));
            var nextBaseline = Median(samples[sizes[0]].Select(s => s.NextLongest));
            foreach (var n in sizes)
            {
                var s = samples[n];
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{n} | {Row(s.Select(x => x.Longest))} | {Row(s.Select(x => x.Start))} | {Row(s.Select(x => x.Message))} | {Row(s.Select(x => x.Write))} | {Row(s.Select(x => x.ShrinkSeconds))} | {Row(s.Select(x => x.NextLongest))} | {Row(s.Select(x => x.NextMessage))} | {s[^1].Left} | {Median(s.Select(x => x.Longest)) / baseline:F2}x; {Median(s.Select(x => x.NextLongest)) / nextBaseline:F2}x"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
        return 0;
    }

    /// <summary>A store file whose player "u0" has <paramref name="processed"/> processed attacks in his inbox.</summary>
    private static string Seed(string folder, int processed)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "store.sqlite");
        using var store = RealtimeDatabaseStore.Open(file, TimeProvider.System, new SeededRandomSource(1));
        var db = store.CreateClient(new SerialWorkerDispatcher(), "seed");
        var stamp = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        for (var from = 0; from < processed; from += 500)
        {
            var update = new List<KeyValuePair<string, JsonNode?>>();
            for (var i = from; i < Math.Min(processed, from + 500); i++)
            {
                var message = new CombatEvent(CombatType.Attack, "u" + (1 + i % 50).ToString(CultureInfo.InvariantCulture), Me, i % 9, 0, true, stamp.AddMinutes(i)) { Proceeded = true };
                message.AssureType();
                update.Add(new(db.CreatePushKey(), JsonNode.Parse(RemoteDataJson.Serialize(message))));
            }
            db.GetReference("SharedMessages/" + Me).UpdateChildrenAsync(update).GetAwaiter().GetResult();
        }
        return file;
    }

    private static Sample Measure(string file)
    {
        var (longest, start, message, write, shrink) = Start(file, untilDown: true);
        var (next, _, nextMessage, _, _) = Start(file, untilDown: false);
        using var store = RealtimeDatabaseStore.Open(file, TimeProvider.System, new SeededRandomSource(1));
        var left = store.CreateClient(new SerialWorkerDispatcher(), "count").GetReference("SharedMessages/" + Me).GetValueAsync().GetAwaiter().GetResult().ChildrenCount;
        return new Sample(longest, start, message, write, shrink, next, nextMessage, left);
    }

    private static (double Longest, double Start, double Message, double Write, double ShrinkSeconds) Start(string file, bool untilDown)
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 12, 0, 0, TimeSpan.Zero));
        var host = new HeadlessHost(clock);
        // Every start runs at the same fake time: a seed of its own keeps its push keys apart from the starts'
        // before it, whose messages are in the file.
        using var store = RealtimeDatabaseStore.Open(file, clock, new SeededRandomSource(++starts));
        var db = store.CreateClient(new SynchronizationContextDispatcher(host.Loop.Context), "device");
        var sender = store.CreateClient(new SerialWorkerDispatcher(), "sender");
        var auth = new FixedUser();
        var storage = new FirebaseSharedMessagesStorage(db);
        storage.Init(auth);
        var service = new SharedMessagesService();
        service.Init(auth, storage);

        var firstPass = false;
        var received = 0;
        var longest = 0.0;
        var total = 0.0;
        void Tick()
        {
            var watch = Stopwatch.StartNew();
            clock.Advance(HeadlessHost.DefaultFrameInterval);
            host.Step();
            var ms = watch.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, ms);
            total += ms;
        }

        var start = Stopwatch.StartNew();
        using var controller = new MessageController(service, new FirebaseBatchUpdater(db), new ReactiveProperty<bool>(false), host.Loop.Time);
        total += start.Elapsed.TotalMilliseconds;
        longest = total;
        using var deliveries = controller.OnReceiveMessage.Subscribe(_ => received++);
        using var lists = controller.ProcessAnyCombatMessage.Subscribe(_ => firstPass = true);
        while (!firstPass) Tick();
        // The first pass's batch update lands, and what the controller does in the passes after it.
        for (var i = 0; i < 120; i++) Tick();
        var startTotal = total;
        var startLongest = longest;

        var write = Stopwatch.StartNew();
        var attack = new CombatEvent(CombatType.Attack, "u7", Me, 3, 0, true, new DateTime(2026, 1, 2, 12, 0, 0, DateTimeKind.Utc));
        attack.AssureType();
        sender.GetReference("SharedMessages/" + Me).Child(sender.CreatePushKey()).SetRawJsonValueAsync(RemoteDataJson.Serialize(attack)).GetAwaiter().GetResult();
        var writeMs = write.Elapsed.TotalMilliseconds;
        total = 0;
        while (received == 0) Tick();
        // Its mark lands within the pass's ticks.
        for (var i = 0; i < 3; i++) Tick();
        var messageTotal = total;
        if (!untilDown) return (startLongest, startTotal, messageTotal, writeMs, 0);
        var began = clock.GetUtcNow();
        for (var tick = 0; tick < 100_000; tick += 30)
        {
            if (sender.GetReference("SharedMessages/" + Me).GetValueAsync().GetAwaiter().GetResult().ChildrenCount <= MessageController.HistoryLimit) break;
            for (var i = 0; i < 30; i++) Tick();
        }
        return (startLongest, startTotal, messageTotal, writeMs, (clock.GetUtcNow() - began).TotalSeconds);
    }

    private readonly record struct Sample(double Longest, double Start, double Message, double Write, double ShrinkSeconds, double NextLongest, double NextMessage, int Left);

    private static double Median(IEnumerable<double> values) => StoreVerb.Median(values);

    private static string Option(string[] args, string name, string fallback) => StoreVerb.Option(args, name, fallback);

    private static string Row(IEnumerable<double> values)
    {
        var v = values.ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{v.Min():F2} / {Median(v):F2} / {v.Max():F2}");
    }

    private sealed class FixedUser : IAuthModule
    {
        public string CurrentUserId => Me;

        public bool IsLogged => true;

        public Task Init() => Task.CompletedTask;

        public Task Login(IAuthToken authToken) => Task.CompletedTask;

        public Task Logout() => Task.CompletedTask;
    }
}
