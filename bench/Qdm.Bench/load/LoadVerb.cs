/*
 * Compares two database stores under the same paced play and prints one table row per store and
 * client count. Run starts a single ServerProcess for the whole run, then for each level calls
 * RunHosted against it and RunEmbedded against a store file made for that level. Both seed a
 * record per player and hand Drive an array of clients, where index i must be the player whose id
 * is ids[i]. Drive attaches the listeners, paces the calls to Operation and condenses latencies
 * and event counts into a LevelResult, whose Row formats the line.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Qdm.Platform.Hosted;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.Load;

/// <summary>
/// <c>load [--clients 10,100,1000] [--seconds 5]</c>: simulated players on loopback doing what the game's
/// devices send (record commits after spins, raid messages into each other's inboxes), each listening to
/// its own record and inbox as the game does. Every level runs against the server (a separate process, with
/// its rules in force, through the networked client) and against the embedded store in this process, for
/// the given time, then stops. Prints write-acknowledge p50 and p99, events per second, and the server's
/// resident memory per connection.
/// </summary>
public static class LoadVerb
{
    public const string Name = "load";

    /// <summary>One operation every 200 ms per player, one in five a raid: far busier than a person playing.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(200);

    private const int RaidEvery = 5;
    private static readonly TimeSpan MaxRun = TimeSpan.FromMinutes(15);

    /// <summary>
    /// Returns 0 once the table is written and 2 for an unknown argument or a flag without its
    /// value; a value that is not a number throws from int.Parse. Blocks on the asynchronous
    /// levels, so they run strictly one after another.
    /// </summary>
    public static int Run(string[] args, TextWriter output)
    {
        int[] levels = [10, 100, 1000];
        var seconds = 5;
        for (var i = 0; i < args.Length; i++)
        {
            // The increment consumes the flag's value. Counts are clamped rather than rejected:
            // "0,50,5000" becomes 1, 50 and 2000.
            if (args[i] == "--clients" && i + 1 < args.Length)
                levels = [.. args[++i].Split(',').Select(t => Math.Clamp(int.Parse(t, CultureInfo.InvariantCulture), 1, 2000))];
            else if (args[i] == "--seconds" && i + 1 < args.Length)
                seconds = Math.Clamp(int.Parse(args[++i], CultureInfo.InvariantCulture), 1, 60);
            else
            {
                output.WriteLine("usage: load [--clients 10,100,1000] [--seconds 5]");
                return 2;
            }
        }

        using var whole = new CancellationTokenSource(MaxRun);
        var folder = Directory.CreateTempSubdirectory("qdm-load-").FullName;
        try
        {
            // Declared inside the try, so the server is stopped before the finally deletes the
            // folder that holds its data.
            using var server = ServerProcess.Start(Path.Combine(folder, "server"));
            output.WriteLine($"Load on loopback: {Period.TotalMilliseconds:0} ms between a player's operations, one in {RaidEvery} a raid; {seconds} s per level.");
            output.WriteLine();
            output.WriteLine("| clients | store | writes | ack p50 | ack p99 | events/s | server memory per connection |");
            output.WriteLine("| ---: | --- | ---: | ---: | ---: | ---: | ---: |");
            // Not reported: the server's first connections pay for its start (compiling, first pages of the tree).
            _ = RunHosted(server, 5, 1, Path.Combine(folder, "warm-up")).GetAwaiter().GetResult();
            foreach (var clients in levels)
            {
                // The time limit is checked here, between levels; a level under way is not cut
                // short. The exception still passes through the clean-up, and rows already written
                // stay.
                whole.Token.ThrowIfCancellationRequested();
                var hosted = RunHosted(server, clients, seconds, Path.Combine(folder, "hosted-" + clients.ToString(CultureInfo.InvariantCulture))).GetAwaiter().GetResult();
                output.WriteLine(hosted.Row(clients, "server"));
                var embedded = RunEmbedded(clients, seconds, Path.Combine(folder, "embedded-" + clients.ToString(CultureInfo.InvariantCulture) + ".sqlite")).GetAwaiter().GetResult();
                output.WriteLine(embedded.Row(clients, "embedded"));
            }
            return 0;
        }
        finally
        {
            try
            {
                // A file still in use must not turn a finished run into a failure, so an
                // IOException leaves the temp folder behind.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<LevelResult> RunHosted(ServerProcess server, int clients, int seconds, string folder)
    {
        var backends = new List<HostedBackend>();
        try
        {
            // Taken before this level's players exist, so the later difference covers their
            // connections, sign-ins, records and listeners.
            var before = server.ResidentBytes();
            var ids = new string[clients];
            // Signed in a few at a time, as players arriving.
            for (var start = 0; start < clients; start += 50)
            {
                // For 120 clients the batches start at 0, 50 and 100 and hold 50, 50 and 20
                // players. A batch is signed in and its records written before the next one
                // starts.
                var batch = Enumerable.Range(start, Math.Min(50, clients - start)).Select(async i =>
                {
                    var backend = new HostedBackend(server.Address, new SerialWorkerDispatcher(), Path.Combine(folder, "p" + i.ToString(CultureInfo.InvariantCulture)), TimeProvider.System, new SeededRandomSource(i));
                    // Added before the sign-in is awaited, so a backend whose sign-in fails is
                    // still disposed in the finally.
                    lock (backends) backends.Add(backend);
                    ids[i] = await backend.Auth.SignInAnonymouslyAsync();
                    return (i, backend);
                }).ToList();
                foreach (var (i, backend) in await Task.WhenAll(batch))
                    await backend.Database.GetReference("Users/" + ids[i]).SetRawJsonValueAsync(Record(ids[i]));
            }
            var ordered = new IRealtimeDatabase[clients];
            // Drive needs clients and ids in the same order, so each database is placed by looking
            // up its signed-in id instead of relying on the order of the list.
            foreach (var backend in backends) ordered[Array.IndexOf(ids, backend.Auth.CurrentUserId)] = backend.Database;
            long? perConnection = null;
            var result = await Drive(ordered, ids, seconds, () => Task.WhenAll(backends.Select(b => b.SyncAsync())), () =>
            {
                // Every player connected, signed in, with his record and two listeners, before the play starts.
                var after = server.ResidentBytes();
                // Stays null, printed as "-", when the memory could not be read or did not grow.
                // Growth of 10 MiB over 100 clients gives 104857 bytes each.
                if (before > 0 && after > before) perConnection = (after - before) / clients;
            });
            return result with { MemoryPerConnection = perConnection };
        }
        finally
        {
            foreach (var backend in backends) backend.Dispose();
        }
    }

    /// <summary>
    /// All players share one open store, each through a client with its own dispatcher; settling
    /// means waiting until those dispatchers are idle. There is no memory figure, because store and
    /// players live in this same process.
    /// </summary>
    private static async Task<LevelResult> RunEmbedded(int clients, int seconds, string file)
    {
        using var store = RealtimeDatabaseStore.Open(file, TimeProvider.System, new SeededRandomSource(1));
        var ids = Enumerable.Range(0, clients).Select(i => "player" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
        var dispatchers = ids.Select(_ => new SerialWorkerDispatcher()).ToList();
        var players = ids.Select((id, i) => store.CreateClient(dispatchers[i], id)).ToArray();
        for (var i = 0; i < clients; i++) await players[i].GetReference("Users/" + ids[i]).SetRawJsonValueAsync(Record(ids[i]));
        return await Drive(players, ids, seconds, () => Task.WhenAll(dispatchers.Select(d => d.WhenIdleAsync())), () => { });
    }

    /// <summary>Every player listens to his record and inbox, then plays until the time is up.</summary>
    private static async Task<LevelResult> Drive(IRealtimeDatabase[] players, string[] ids, int seconds, Func<Task> settle, Action ready)
    {
        var events = 0L;
        // A switch read by the listener callbacks: 0 while they attach and settle, so what they
        // deliver at first is not counted, and 1 from the start of play until the last events have
        // drained. Callbacks may run on several threads, hence the Volatile and Interlocked
        // access.
        var counting = 0;
        var listeners = new List<IDisposable>();
        for (var i = 0; i < players.Length; i++)
        {
            listeners.Add(players[i].GetReference("Users/" + ids[i]).AddValueListener(_ => { if (Volatile.Read(ref counting) == 1) Interlocked.Increment(ref events); }));
            listeners.Add(players[i].GetReference("SharedMessages/" + ids[i]).AddChildAddedListener(_ => { if (Volatile.Read(ref counting) == 1) Interlocked.Increment(ref events); }));
        }
        // The listeners must have settled before ready runs, since the hosted level measures the
        // server's memory there.
        await settle();
        ready();

        // Each player's task fills its own slot and list, so no lock is needed; the lists are read
        // only after all tasks have ended.
        var latencies = new List<double>[players.Length];
        var failures = 0;
        Volatile.Write(ref counting, 1);
        var clock = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, players.Length).Select(i => Task.Run(async () =>
        {
            // Seeded with the player's index, so his start offset and the sequence of his random
            // draws repeat from run to run.
            var random = new System.Random(i);
            var mine = latencies[i] = [];
            // Players start spread over one period, as they would.
            var next = TimeSpan.FromMilliseconds(random.NextDouble() * Period.TotalMilliseconds);
            for (var op = 0; ; op++)
            {
                // Operations are due on a fixed schedule, not a period after the last answer. A
                // player starting at 80 ms is due at 80, 280 and 480 ms; if the first write takes
                // until 580 ms, the next two follow without a delay. He has one write in flight at
                // a time.
                if (next > clock.Elapsed) await Task.Delay(next - clock.Elapsed);
                // Checked before an operation begins, so one already sent when the time runs out
                // is still awaited and counted.
                if (clock.Elapsed >= end) return;
                next += Period;
                var began = Stopwatch.GetTimestamp();
                // A refused write is counted apart and adds no latency. Any other exception ends
                // this player's loop and surfaces from the WhenAll.
                try
                {
                    await Operation(players[i], ids, i, op, random);
                    mine.Add(Stopwatch.GetElapsedTime(began).TotalMilliseconds);
                }
                catch (DatabaseException)
                {
                    Interlocked.Increment(ref failures);
                }
            }
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        // Writes may be acknowledged before their events reach the listeners. Counting goes on
        // until these have drained, and the event rate is divided by that longer time.
        await settle();
        Volatile.Write(ref counting, 0);
        var drained = clock.Elapsed.TotalSeconds;
        foreach (var listener in listeners) listener.Dispose();

        var all = latencies.SelectMany(l => l).Order().ToList();
        return new LevelResult(all.Count, failures, Percentile(all, 0.50), Percentile(all, 0.99), Interlocked.Read(ref events) / drained, null)
        {
            Seconds = elapsed,
        };
    }

    private static Task Operation(IRealtimeDatabase db, string[] ids, int me, int op, System.Random random)
    {
        // With RaidEvery at 5, operations 4, 9, 14 and so on are raids. A lone player has nobody
        // to raid, so all his operations update his record.
        if (op % RaidEvery == RaidEvery - 1 && ids.Length > 1)
        {
            // The offset runs from 1 to the number of players less 1, so a player cannot pick
            // himself: with 4 players and me = 2, draws of 0, 1 and 2 give 3, 0 and 1.
            var victim = (me + 1 + random.Next(ids.Length - 1)) % ids.Length;
            var message = new JsonObject
            {
                ["MessageType"] = "CombatEvent",
                ["Proceeded"] = false,
                ["CombatType"] = 1,
                ["ActorId"] = ids[me],
                ["ReceiverId"] = ids[victim],
                ["AffectSlotId"] = random.Next(9),
                ["EffectValue"] = 0,
                ["ActionSuccess"] = true,
                ["TimeStamp"] = "2026-01-01T12:00:00+00:00",
            };
            // Push gives each message a new key, so raids on the same inbox add children, which is
            // what the child-added listener waits for.
            return db.GetReference("SharedMessages/" + ids[victim]).Push().SetRawJsonValueAsync(message.ToJsonString());
        }
        // Both paths go in one update, counted as one write. The spin count stays between 1 and
        // 50: operation 48 writes 2 and operation 50 writes 50 again.
        return db.GetReference("Users/" + ids[me]).UpdateChildrenAsync(
        [
            new("SoftCash", 100 + op),
            new("SpinData/SpinCount", 50 - op % 50),
        ]);
    }

    /// <summary>
    /// The starting record that Operation later updates in part. The name takes at most eight
    /// characters of the id, so "player1234" becomes "load player12".
    /// </summary>
    private static string Record(string id) =>
        "{\"SoftCash\":100,\"HardCash\":0,\"SlotMachineLevel\":1,\"UserName\":\"load " + id[..Math.Min(8, id.Length)] + "\","
        + "\"SpinData\":{\"SpinCount\":50,\"SpinCountMax\":50,\"SpinCachedCount\":0,\"SpinCachedCountMax\":100,\"SpinRestoreCooldown\":180,\"RestoreSpinCount\":5,\"LastRegenTime\":\"2026-01-01T12:00:00\"},"
        + "\"SlotStates\":[1,1,1,0,0,0,0,0,0]}";

    /// <summary>
    /// Nearest rank, on a list that must already be in ascending order. With 10 values, p = 0.5
    /// takes index 4 and p = 0.99 takes index 9. An empty list gives NaN, so a level without a
    /// successful write still prints a row.
    /// </summary>
    private static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(p * sorted.Count) - 1)];

    /// <summary>
    /// Writes counts the acknowledged writes alone; refused ones are in Failures, and Row shows
    /// them only when there are some.
    /// </summary>
    private sealed record LevelResult(int Writes, int Failures, double P50, double P99, double EventsPerSecond, long? MemoryPerConnection)
    {
        public double Seconds { get; init; }

        public string Row(int clients, string store) => string.Create(CultureInfo.InvariantCulture,
            $"| {clients} | {store} | {Writes}{(Failures > 0 ? $" ({Failures} refused)" : "")} | {P50:0.00} ms | {P99:0.00} ms | {EventsPerSecond:0} | {(MemoryPerConnection is { } bytes ? (bytes / 1024.0).ToString("0", CultureInfo.InvariantCulture) + " KiB" : "-")} |");
    }

    /// <summary>The server as players meet it: its own process on a loopback port, stopped with the run.</summary>
    private sealed class ServerProcess : IDisposable
    {
        private readonly Process process;

        private ServerProcess(Process process, Uri address)
        {
            this.process = process;
            Address = address;
        }

        public Uri Address { get; }

        /// <summary>
        /// Returns only after the health address has answered with success, so callers can connect
        /// at once; otherwise it throws.
        /// </summary>
        public static ServerProcess Start(string data)
        {
            int port;
            // Port 0 makes the system pick a free port. The probe is closed at the end of this
            // block, so the server can bind the same number.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[]
            {
                Path.Combine(AppContext.BaseDirectory, "Qdm.Server.dll"), "--urls", $"http://127.0.0.1:{port}", "--data", data,
                // A whole level signs in from one address within seconds.
                "--Qdm:Limits:SignInsPerMinute=100000", "--Logging:LogLevel:Default=Warning",
            })
            {
                start.ArgumentList.Add(argument);
            }
            var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
            // The output is thrown away but has to be read: a redirected pipe that fills up would
            // block the server.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            var address = new Uri($"http://127.0.0.1:{port}/");
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var waited = Stopwatch.StartNew();
            while (true)
            {
                // Refused connections and timeouts are expected while the server starts, so they
                // lead to another try after 100 ms, until the process exits or 60 seconds have
                // passed.
                try
                {
                    if (http.GetAsync(new Uri(address, "v1/health")).GetAwaiter().GetResult().IsSuccessStatusCode) break;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                if (process.HasExited || waited.Elapsed > TimeSpan.FromSeconds(60))
                {
                    // No ServerProcess exists yet for the caller to dispose, so a server that is
                    // still running is ended here.
                    if (!process.HasExited) process.Kill(entireProcessTree: true);
                    throw new InvalidOperationException("The server did not come up.");
                }
                Thread.Sleep(100);
            }
            return new ServerProcess(process, address);
        }

        /// <summary>The server's resident memory (VmRSS), or 0 where /proc does not say.</summary>
        public long ResidentBytes()
        {
            // A line such as "VmRSS:   123456 kB" splits into three parts, and the second, times
            // 1024, gives 126418944 bytes. RunHosted treats 0 as unknown.
            var status = $"/proc/{process.Id}/status";
            if (!File.Exists(status)) return 0;
            var line = File.ReadLines(status).FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
            var kib = line?.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1];
            return kib == null ? 0 : long.Parse(kib, CultureInfo.InvariantCulture) * 1024;
        }

        public void Dispose()
        {
            // Takes child processes down too, then waits up to ten seconds for the exit, since Run
            // deletes the data folder right afterwards.
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
        }
    }
}
