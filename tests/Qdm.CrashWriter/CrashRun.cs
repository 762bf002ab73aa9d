using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Qdm.CrashWriter;

/// <summary>Starts the crash writer as a child process, kills it at a chosen point and checks the file it leaves.</summary>
public static class CrashRun
{
    /// <summary>
    /// Runs the writer on <paramref name="file"/> and kills it once it has acknowledged
    /// <paramref name="killAfterAcks"/> writes, or, when that is negative, as soon as it starts opening the file
    /// (which recovers what the previous writer left in the write-ahead log). Returns the highest acknowledged
    /// index, -1 for none.
    /// </summary>
    public static async Task<int> RunAndKill(string file, string run, string mode, int killAfterAcks)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Qdm.CrashWriter.dll"));
        start.ArgumentList.Add(file);
        start.ArgumentList.Add(run);
        start.ArgumentList.Add(mode);
        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var last = -1;
        var first = await process.StandardOutput.ReadLineAsync();
        if (first != "opening") throw new InvalidOperationException($"The writer began with '{first}': {await errors}");
        for (var acks = 0; acks < killAfterAcks; acks++)
        {
            var line = await process.StandardOutput.ReadLineAsync()
                ?? throw new InvalidOperationException($"The writer ended on its own: {await errors}");
            last = ParseAck(line, run);
        }
        process.Kill(entireProcessTree: true);
        // Lines still in the pipe were printed after their writes completed: they count too.
        var rest = await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        foreach (var line in rest.Split('\n', StringSplitOptions.RemoveEmptyEntries)) last = ParseAck(line, run);
        return last;
    }

    /// <summary>SQLite's full integrity check of a file no store holds open: "ok" when sound.</summary>
    public static string IntegrityCheck(string file)
    {
        using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return (string)command.ExecuteScalar()!;
    }

    private static int ParseAck(string line, string run)
    {
        var parts = line.Trim().Split(' ');
        if (parts.Length != 3 || parts[0] != "ack" || parts[1] != run) throw new InvalidOperationException($"Not an acknowledgement of run {run}: '{line}'");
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
