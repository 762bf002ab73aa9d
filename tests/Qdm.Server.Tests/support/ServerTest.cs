using Qdm.Platform.Random;

namespace Qdm.Server.Tests.Support;

/// <summary>
/// A test class with its own running server (and HTTP client to it) for each test: on the clock the test steps,
/// else on the wall clock, as a real server.
/// </summary>
public abstract class ServerTest(IReadOnlyDictionary<string, string?>? settings = null, TimeProvider? time = null) : IAsyncLifetime
{
    protected ServerHost Host { get; private set; } = null!;

    protected ServerApi Api { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartOnFreePortAsync(time ?? TimeProvider.System, new SeededRandomSource(1), settings);
        Api = new ServerApi(Host);
    }

    public async Task DisposeAsync()
    {
        Api.Dispose();
        await Host.DisposeAsync();
    }
}
