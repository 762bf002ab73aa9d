using Qdm.Platform.Hosted;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// Devices that play on a server: each has its own data folder (its account and unsent writes) and its own
/// networked clients; they share nothing but the server. Their callbacks run on serial workers that carry
/// the test's execution context, as the store fixture's do.
/// </summary>
internal sealed class HostedDevices(IReadOnlyList<Uri> servers, TimeProvider clock, string folder) : IDisposable
{
    private readonly Dictionary<string, (HostedBackend Backend, SerialWorkerDispatcher Dispatcher)> devices = new(StringComparer.Ordinal);

    // With several server nodes, each device keeps the node it first reached: devices take them in turn.
    private readonly Dictionary<string, Uri> nodeOf = new(StringComparer.Ordinal);
    private readonly SeededRandomSource random = new(5);

    /// <summary>The device of that name, made (not signed in) on first use.</summary>
    public HostedBackend Device(string name)
    {
        lock (devices)
        {
            if (devices.TryGetValue(name, out var known)) return known.Backend;
            var dispatcher = new SerialWorkerDispatcher();
            dispatcher.UnhandledException += e => EngineLog.Exception(e);
            if (!nodeOf.TryGetValue(name, out var server)) nodeOf[name] = server = servers[nodeOf.Count % servers.Count];
            var backend = new HostedBackend(server, new FlowingDispatcher(dispatcher), Path.Combine(folder, "device-" + name), clock, random);
            devices.Add(name, (backend, dispatcher));
            return backend;
        }
    }

    /// <summary>The device's next start: its clients closed, its folder kept.</summary>
    public HostedBackend Restart(string name)
    {
        lock (devices)
        {
            if (devices.Remove(name, out var old)) old.Backend.Dispose();
        }
        return Device(name);
    }

    /// <summary>Every write so far acknowledged, and every device's callbacks for what the server sent before it run.</summary>
    public async Task Idle()
    {
        List<(HostedBackend Backend, SerialWorkerDispatcher Dispatcher)> all;
        lock (devices) all = [.. devices.Values];
        foreach (var (backend, _) in all)
            if (backend.Auth.CurrentUserId != null) await backend.SyncAsync().WaitAsync(TimeSpan.FromSeconds(30));
        foreach (var (_, dispatcher) in all) await dispatcher.WhenIdleAsync();
    }

    public void Dispose()
    {
        lock (devices)
        {
            foreach (var (backend, _) in devices.Values) backend.Dispose();
            devices.Clear();
        }
    }

    private sealed class FlowingDispatcher(SerialWorkerDispatcher inner) : ICallbackDispatcher
    {
        public void Post(Action work)
        {
            var context = ExecutionContext.Capture();
            inner.Post(context == null ? work : () => ExecutionContext.Run(context, static w => ((Action)w!)(), work));
        }
    }
}
