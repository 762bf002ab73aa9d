/*
 * Runs child processes to their exit code and finds the repository root by walking up from the
 * folder of the running binaries, not from the working directory.
 */
using System.Diagnostics;

namespace Qdm.Bench;

/// <summary>The repository the bench runs in, and the processes it starts from it.</summary>
internal static class BenchProcesses
{
    public static int RunToEnd(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file);
        // ArgumentList escapes each entry itself, so an argument with spaces stays one argument.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        // ExitCode can be read only once the process has ended.
        process.WaitForExit();
        return process.ExitCode;
    }

    public static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder != null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Qdm.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("Run the bench from inside the repository (no Qdm.slnx above " + AppContext.BaseDirectory + ").");
    }
}
