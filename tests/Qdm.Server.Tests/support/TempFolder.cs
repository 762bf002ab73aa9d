using Qdm.Platform.Random;

namespace Qdm.Server.Tests.Support;

/// <summary>A data folder of its own for tests that stop a server and start another on the same tree.</summary>
public sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "qdm-server-" + Guid.NewGuid().ToString("N"));

    /// <summary>A server on 127.0.0.1 at a free port with its tree in this folder.</summary>
    public Task<ServerHost> StartServerAsync(IReadOnlyDictionary<string, string?>? settings = null) =>
        ServerHost.StartAsync(new ServerOptions(Path), ["--urls", "http://127.0.0.1:0"], TimeProvider.System, new SeededRandomSource(1), settings);

    public void Dispose()
    {
        if (Directory.Exists(Path)) Directory.Delete(Path, recursive: true);
    }
}
