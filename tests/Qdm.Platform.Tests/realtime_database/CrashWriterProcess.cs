using System.Diagnostics;
using System.Globalization;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>The crash writer as a child process: started with its arguments, killed after a number of acknowledged writes.</summary>
internal static class CrashWriterProcess
{
    /// <summary>The highest index the writer acknowledged before it was killed (-1 for none).</summary>
    public static async Task<int> RunAndKill(IEnumerable<string> arguments, string run, int killAfterAcks)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qdm.CrashWriter.dll"));
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var last = -1;
        for (var acks = 0; acks < killAfterAcks; acks++)
        {
            var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            if (line == null) Assert.Fail($"The writer ended on its own: {await errors}");
            last = ParseAck(line, run);
        }
        process.Kill(entireProcessTree: true);
        // Lines still in the pipe were printed after their writes completed: they count too.
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)) last = ParseAck(line, run);
        return last;
    }

    private static int ParseAck(string line, string run)
    {
        var parts = line.Trim().Split(' ');
        Assert.Equal(["ack", run], parts[..2]);
        return int.Parse(parts[2], CultureInfo.InvariantCulture);
    }

    private static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
        var current = Environment.ProcessPath;
        return current != null && Path.GetFileNameWithoutExtension(current) == "dotnet" ? current : "dotnet";
    }
}
