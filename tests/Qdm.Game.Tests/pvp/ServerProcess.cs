using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The built server run as its own process (<c>dotnet Qdm.Server.dll</c>) on a free loopback port, its settings
/// given as environment variables so no key shows on its command line. It is killed when disposed; a server that
/// does not come up fails with what it wrote.
/// </summary>
internal sealed partial class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string folder;

    private ServerProcess(Process process, string folder, Uri baseAddress)
    {
        this.process = process;
        this.folder = folder;
        BaseAddress = baseAddress;
    }

    public Uri BaseAddress { get; private set; }

    /// <summary>What the server wrote so far, stdout and stderr together.</summary>
    public string Output
    {
        get
        {
            lock (output) return output.ToString();
        }
    }

    /// <summary>Starts the server with its tree in PostgreSQL and completes once it serves.</summary>
    public static async Task<ServerProcess> StartAsync(string postgres, IReadOnlyDictionary<string, string?> settings)
    {
        var folder = Path.Combine(Path.GetTempPath(), "qdm-server-process-" + Guid.NewGuid().ToString("N"));
        var dll = BuiltPrograms.Assembly("Qdm.Server");
        var start = new ProcessStartInfo("dotnet", [dll, "--urls", "http://127.0.0.1:0", "--data", folder, "--postgres", postgres])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        foreach (var (key, value) in settings) start.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value;
        // Quiet but for the server's own line that says where it serves, which tells the test it is up.
        start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Qdm.Server"] = "Information";
        start.Environment["Logging__Console__FormatterName"] = "simple";
        start.Environment["Logging__Console__FormatterOptions__SingleLine"] = "true";

        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        var serving = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var server = new ServerProcess(process, folder, new Uri("http://127.0.0.1/"));
        void Read(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data == null) return;
            lock (server.output) server.output.AppendLine(e.Data);
            var match = ServingLine().Match(e.Data);
            if (match.Success) serving.TrySetResult(new Uri(match.Groups[1].Value));
        }
        process.OutputDataReceived += Read;
        process.ErrorDataReceived += Read;
        process.Exited += (_, _) => serving.TrySetException(new InvalidOperationException("exited"));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            server.BaseAddress = await serving.Task.WaitAsync(StartTimeout);
            return server;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            var how = process.HasExited ? "exited with code " + process.ExitCode : "did not serve within " + StartTimeout.TotalSeconds + " s";
            // Ended, so its last lines are in before they are shown.
            await server.DisposeAsync();
            throw new InvalidOperationException($"The server process ({dll}) {how}. It wrote:{Environment.NewLine}{server.Output}", e);
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
        catch (InvalidOperationException)
        {
            // Never started.
        }
        process.Dispose();
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    // "info: Qdm.Server[0] Serving on http://127.0.0.1:41733/ with the tree in PostgreSQL."
    [GeneratedRegex(@"Serving on (\S+) with the tree")]
    private static partial Regex ServingLine();
}
