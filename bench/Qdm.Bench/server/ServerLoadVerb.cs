/*
 * Measures how fast writes are acknowledged, how many events arrive and how much memory each
 * client costs, and prints one Markdown table row per store and client count. Run builds the
 * server, then goes through the client counts one at a time. ServerRun and PostgresRun both end in
 * NodesRun, which starts server processes and connects players; EmbeddedRun opens the store inside
 * this process instead. Both setups pass Drive a function that sends one write and a function that
 * reads the event count, so every store gets the same load. Drive returns the timings, and its
 * caller adds the memory figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Bench.Server;

/// <summary>
/// <c>server-load [--clients 10,100,1000] [--seconds 5] [--postgres CONNECTION]</c>: simulated players on
/// loopback commit their spins (a write of their own cash) and raids (a message into another player's inbox)
/// every 50 ms, against the server in its own process and beside the embedded store with as many clients:
/// write-acknowledge p50/p99, events per second, and memory per connection. With a PostgreSQL connection, also
/// the server on PostgreSQL with one node and with two nodes sharing the database (clients split between
/// them, raids crossing from one node to the other). Bounded in clients (1,000 at most) and time (60 s at
/// most per run); it stops by itself.
/// </summary>
public static class ServerLoadVerb
{
    public const string Name = "server-load";

    private const int MaxClients = 1000;
    private const int MaxSeconds = 60;
    /// <summary>
    /// The period from the start of one write to the start of the next, not a pause after each
    /// write.
    /// </summary>
    private static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(50);

    public static int Run(string[] args, TextWriter output)
    {
        // Each count is forced into 2 to 1000, so "1,5000" runs as 2 and 1000. The lower bound
        // matters: Drive sends raids to another player, and with one client there is none. Text
        // that is not a number throws.
        var clients = Option(args, "--clients")?.Split(',').Select(c => Math.Clamp(int.Parse(c, CultureInfo.InvariantCulture), 2, MaxClients)).ToArray()
            ?? [10, 100, 1000];
        var seconds = Math.Clamp(int.Parse(Option(args, "--seconds") ?? "5", CultureInfo.InvariantCulture), 1, MaxSeconds);
        var root = BenchProcesses.RepositoryRoot();
        output.WriteLine("Building the server (Release)...");
        // A failed build ends the verb with exit code 1 before any of the table is written.
        if (BenchProcesses.RunToEnd("dotnet", ["build", "-c", "Release", Path.Combine(root, "src", "Qdm.Server")]) != 0) return 1;
        var serverDll = Path.Combine(root, "src", "Qdm.Server", "bin", "Release", "net10.0", "Qdm.Server.dll");

        var postgres = Option(args, "--postgres");
        output.WriteLine($"{seconds} s per run, each client writing every {Pace.TotalMilliseconds} ms");
        output.WriteLine("| store | clients | writes | ack p50 ms | ack p99 ms | events/s | memory per connection |");
        output.WriteLine("| --- | --- | --- | --- | --- | --- | --- |");
        foreach (var count in clients)
        {
            // Each run is waited for to its end, cleanup included, before the next starts, so runs
            // never share the machine with each other.
            output.WriteLine(ServerRun(serverDll, count, seconds).GetAwaiter().GetResult().Row("server"));
            output.WriteLine(EmbeddedRun(count, seconds).GetAwaiter().GetResult().Row("embedded"));
            if (postgres == null) continue;
            output.WriteLine(PostgresRun(serverDll, postgres, count, seconds, 1).GetAwaiter().GetResult().Row("server on PostgreSQL, 1 node"));
            output.WriteLine(PostgresRun(serverDll, postgres, count, seconds, 2).GetAwaiter().GetResult().Row("server on PostgreSQL, 2 nodes"));
        }
        return 0;
    }

    /// <summary>
    /// One node with no extra arguments.
    /// </summary>
    private static Task<Result> ServerRun(string serverDll, int count, int seconds) =>
        NodesRun(serverDll, count, seconds, [[]]);

    // The database's own schema for the run, dropped after it; the nodes share one signing key.
    private static async Task<Result> PostgresRun(string serverDll, string connection, int count, int seconds, int nodes)
    {
        // Eight hex digits keep the name a plain lowercase identifier, such as load_3f9a01bc,
        // which can stand unquoted in the SQL below and matches the search path as written.
        var schema = "load_" + Guid.NewGuid().ToString("N")[..8];
        await Sql(connection, $"CREATE SCHEMA {schema}");
        try
        {
            // The search path makes unqualified table names of every node resolve into the run's
            // schema.
            var scoped = new Npgsql.NpgsqlConnectionStringBuilder(connection) { SearchPath = schema }.ConnectionString;
            var key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            return await NodesRun(serverDll, count, seconds,
                [.. Enumerable.Range(0, nodes).Select(_ => new[] { "--postgres", scoped, "--Qdm:SigningKey=" + key })]);
        }
        finally
        {
            // NodesRun has ended its server processes in its own finally by now. The connections
            // this process keeps pooled are closed too, then CASCADE removes whatever tables the
            // schema holds.
            Npgsql.NpgsqlConnection.ClearAllPools();
            await Sql(connection, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task Sql(string connection, string sql)
    {
        await using var open = new Npgsql.NpgsqlConnection(connection);
        await open.OpenAsync();
        await using var command = new Npgsql.NpgsqlCommand(sql, open);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>One server process per entry of <paramref name="nodeArgs"/>; client i connects to node i mod n.</summary>
    private static async Task<Result> NodesRun(string serverDll, int count, int seconds, string[][] nodeArgs)
    {
        // Declared outside the try, so that the finally can clean up whatever had been started
        // when a step throws.
        var servers = new List<(Process Process, string Folder, int Port)>();
        var https = new List<HttpClient>();
        var players = new List<LoadClient>();
        try
        {
            foreach (var extra in nodeArgs)
            {
                var folder = Directory.CreateTempSubdirectory("qdm-load-").FullName;
                var port = FreePort();
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
                // The sign-in limit is raised because up to 1,000 players sign in from loopback
                // one straight after another.
                foreach (var arg in (string[])[serverDll, "--urls", $"http://127.0.0.1:{port}", "--data", folder,
                    "--Qdm:Limits:SignInsPerMinute=1000000", "--Logging:LogLevel:Default=Warning", .. extra]) start.ArgumentList.Add(arg);
                var server = Process.Start(start)!;
                // Both streams are redirected, so they must be read even though the text is thrown
                // away: a full pipe would block the server in the middle of a run.
                server.OutputDataReceived += (_, _) => { };
                server.ErrorDataReceived += (_, _) => { };
                server.BeginOutputReadLine();
                server.BeginErrorReadLine();
                servers.Add((server, folder, port));
                https.Add(new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}/"), Timeout = TimeSpan.FromSeconds(30) });
            }
            // All nodes are started before the first wait, so they come up side by side. The
            // memory baseline below needs them running but without players.
            foreach (var http in https) await WaitForHealth(http);
            var before = servers.Sum(s => ResidentBytes(s.Process.Id));
            for (var i = 0; i < count; i++)
            {
                // With two nodes, players 0, 2, 4 go to the first and 1, 3, 5 to the second.
                var node = i % servers.Count;
                using var signIn = await https[node].PostAsJsonAsync("v1/auth/anonymous", new { deviceId = "load-device-" + i, deviceSecret = Convert.ToHexString(RandomNumberGenerator.GetBytes(24)) });
                var session = JsonNode.Parse(await signIn.Content.ReadAsStringAsync())!;
                var connect = new Uri($"ws://127.0.0.1:{servers[node].Port}/v1/connect");
                var player = await LoadClient.ConnectAsync(connect, session["userId"]!.ToString(), session["token"]!.ToString(), CancellationToken.None);
                // Record and inbox listener are set up one player at a time before Drive starts
                // its clock, so none of this counts as latency.
                await player.OkAsync(new JsonObject { ["op"] = "setRaw", ["path"] = "Users/" + player.UserId, ["json"] = Record() });
                await player.OkAsync(new JsonObject { ["op"] = "listen", ["path"] = "SharedMessages/" + player.UserId, ["kind"] = "child-added" });
                players.Add(player);
            }
            // Growth summed over all nodes and taken before the load, so it is the cost of a
            // connected, listening, idle player. Growth of 52,428,800 bytes over 100 players gives
            // 524,288 each, printed as 512 KiB.
            var perConnection = (servers.Sum(s => ResidentBytes(s.Process.Id)) - before) / count;
            var ids = players.Select(p => p.UserId).ToArray();
            var result = await Drive(players.Count, seconds, ids, async (index, write) =>
            {
                var player = players[index];
                // A write without a message is a cash write and carries a plain value; a raid
                // carries its JSON as text.
                var request = write.Message == null
                    ? new JsonObject { ["op"] = "set", ["path"] = write.Path, ["value"] = write.Cash }
                    : new JsonObject { ["op"] = "setRaw", ["path"] = write.Path, ["json"] = write.Message };
                await player.OkAsync(request);
            }, () => players.Sum(p => p.Events));
            return result with { MemoryPerConnection = perConnection, MemoryKind = "server RSS" };
        }
        finally
        {
            // The order matters: players disconnect while their servers still run, and a data
            // folder is deleted only once the process that writes to it has exited.
            foreach (var player in players) await player.DisposeAsync();
            foreach (var http in https) http.Dispose();
            foreach (var (server, folder, _) in servers)
            {
                server.Kill(entireProcessTree: true);
                await server.WaitForExitAsync();
                server.Dispose();
                Directory.Delete(folder, recursive: true);
            }
        }
    }

    private static async Task<Result> EmbeddedRun(int count, int seconds)
    {
        var folder = Directory.CreateTempSubdirectory("qdm-load-embedded-").FullName;
        try
        {
            long events = 0;
            // Full collections on both readings keep garbage out of the difference. The baseline
            // precedes opening the store, so the store's own managed heap is shared out over the
            // clients as well; native memory is not counted.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            // Disposed at the end of the try block, so before the finally deletes the folder that
            // holds its file.
            using var store = RealtimeDatabaseStore.Open(Path.Combine(folder, "load.sqlite"), TimeProvider.System, new SeededRandomSource(1));
            var clients = new List<(IRealtimeDatabase Db, string Id)>();
            for (var i = 0; i < count; i++)
            {
                var db = store.CreateClient(new SerialWorkerDispatcher(), "load" + i);
                var id = "player" + i.ToString(CultureInfo.InvariantCulture);
                await db.GetReference("Users/" + id).SetRawJsonValueAsync(Record());
                // Counted with Interlocked because listeners may be called on several threads at
                // once.
                db.GetReference("SharedMessages/" + id).AddChildAddedListener(_ => Interlocked.Increment(ref events));
                clients.Add((db, id));
            }
            var perClient = (GC.GetTotalMemory(forceFullCollection: true) - before) / count;
            var ids = clients.Select(c => c.Id).ToArray();
            var result = await Drive(count, seconds, ids, (index, write) =>
            {
                var reference = clients[index].Db.GetReference(write.Path);
                return write.Message == null ? reference.SetValueAsync(write.Cash) : reference.SetRawJsonValueAsync(write.Message);
            }, () => Interlocked.Read(ref events));
            return result with { MemoryPerConnection = perClient, MemoryKind = "heap" };
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Every client writes every <see cref="Pace"/> until the time is up: its cash, then a message to a random other player.</summary>
    private static async Task<Result> Drive(int count, int seconds, string[] ids, Func<int, Write, Task> send, Func<long> events)
    {
        // One list per client, each filled only by its own loop, so adding needs no lock.
        var latencies = new List<double>[count];
        // Events from the setup are subtracted at the end.
        var eventsBefore = events();
        var clock = Stopwatch.StartNew();
        var deadline = TimeSpan.FromSeconds(seconds);
        await Task.WhenAll(Enumerable.Range(0, count).Select(async index =>
        {
            var own = latencies[index] = [];
            // Seeded by the client's index, so each client draws the same sequence of targets in
            // every run.
            var random = new Random(index);
            // The deadline is checked only between writes: one already begun is finished and
            // counted.
            for (var n = 0; clock.Elapsed < deadline; n++)
            {
                var started = Stopwatch.GetTimestamp();
                Write write;
                // Even turns write cash, a new amount each time (1000, 1002, 1004); odd turns send
                // a raid.
                if (n % 2 == 0)
                {
                    write = new Write($"Users/{ids[index]}/SoftCash", 1000 + n, null);
                }
                else
                {
                    // The offset runs from 1 to count - 1, so a player never picks itself. With 4
                    // players, index 3 gets 4 to 6, which modulo 4 is 0 to 2.
                    var target = ids[(index + 1 + random.Next(count - 1)) % count];
                    write = new Write($"SharedMessages/{target}/{PushKey()}", 0, Message(ids[index], target));
                }
                await send(index, write);
                own.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                // An acknowledgement after 12 ms leaves a wait of 38 ms. After 70 ms the next
                // write starts at once, so a slow store shows up as fewer writes, not as a growing
                // queue.
                var wait = Pace - Stopwatch.GetElapsedTime(started);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
            }
        }));
        // Read before the settling delay, which would otherwise lower the events per second.
        var elapsed = clock.Elapsed.TotalSeconds;
        // Let the last events land before counting.
        await Task.Delay(200);
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Memory is left at 0 and unnamed here; the caller fills it in with its own kind of
        // measurement.
        return new Result(count, all.Length, Percentile(all, 0.50), Percentile(all, 0.99), (events() - eventsBefore) / elapsed, 0, "");
    }

    private static string Record() => """{"SoftCash":1500,"HardCash":10,"SlotMachineLevel":1,"UserName":"Load","SlotStates":[1,1,1,0,0,0,0,0,0]}""";

    /// <summary>
    /// Only the two ids vary between raids.
    /// </summary>
    private static string Message(string actor, string receiver) => new JsonObject
    {
        ["MessageType"] = "CombatEvent",
        ["Proceeded"] = false,
        ["CombatType"] = 1,
        ["ActorId"] = actor,
        ["ReceiverId"] = receiver,
        ["AffectSlotId"] = 2,
        ["EffectValue"] = 0,
        ["ActionSuccess"] = true,
        ["TimeStamp"] = "2026-12-27T10:00:00+00:00",
    }.ToJsonString();

    /// <summary>
    /// Twenty characters out of 64 make a repeat practically impossible. A repeated key would
    /// overwrite an old message instead of adding a child, and the receiver's listener would miss
    /// it.
    /// </summary>
    private static string PushKey() => RandomNumberGenerator.GetString("-0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ_abcdefghijklmnopqrstuvwxyz", 20);

    /// <summary>
    /// Needs ascending input. With 150 samples, 0.99 gives 148.5, cut to index 148; the Min keeps p
    /// = 1 inside the array, and no samples give 0.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];

    private static async Task WaitForHealth(HttpClient http)
    {
        // 300 tries, 100 ms apart, make up the 30 s. A refused connection and an unsuccessful
        // status are both tried again; other exceptions pass to the caller.
        for (var attempt = 0; attempt < 300; attempt++)
        {
            try
            {
                using var health = await http.GetAsync("v1/health");
                if (health.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
                // Not listening yet.
            }
            await Task.Delay(100);
        }
        throw new TimeoutException("The server did not come up within 30 s.");
    }

    private static long ResidentBytes(int pid)
    {
        // Linux reports this in kB: "VmRSS: 51200 kB" becomes 52,428,800 bytes. Without such a
        // line the result is 0.
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port, which is read before the listener closes.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string? Option(string[] args, string name)
    {
        // An option given last, with no value after it, counts as absent, so its default applies.
        var at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? args[at + 1] : null;
    }

    /// <summary>
    /// A null Message marks a cash write; with a message, Cash is not used.
    /// </summary>
    private sealed record Write(string Path, int Cash, string? Message);

    /// <summary>
    /// Latencies are in milliseconds and memory in bytes; Row turns the bytes into KiB.
    /// </summary>
    private sealed record Result(int Clients, int Writes, double P50, double P99, double EventsPerSecond, long MemoryPerConnection, string MemoryKind)
    {
        public string Row(string store) => string.Create(CultureInfo.InvariantCulture,
            $"| {store} | {Clients} | {Writes} | {P50:F2} | {P99:F2} | {EventsPerSecond:F0} | {MemoryPerConnection / 1024.0:F0} KiB ({MemoryKind}) |");
    }
}
