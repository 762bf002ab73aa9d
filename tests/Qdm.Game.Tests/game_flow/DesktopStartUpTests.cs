/*
 * Starts the built desktop program as a child process in a damaged or occupied data folder and
 * checks how it ends. Each case of Faults prepares one fault under a temporary root; the test
 * takes a snapshot of the files, runs the game through RunGame with its data, config and cache
 * folders pointed into that root, and takes a second snapshot. Exit code, console and log must
 * name the fault, and the two snapshots must be equal.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>The desktop game on a machine that can't give it what it needs: its exit code, its words, its files.</summary>
public sealed class DesktopStartUpTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("qdm-desktop-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string DataHome => Path.Combine(root, "data");

    private string GameFolder => Path.Combine(DataHome, "qdm");

    // The window needs a display and raylib's native library, which exists for x64 only.
    private static bool CanOpenAWindow =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && RuntimeInformation.ProcessArchitecture == Architecture.X64;

    /// <summary>
    /// A row gives the key the switch below prepares, the exit code expected and the title expected
    /// on the console. The two sign-in rows share code and title: a broken file and a folder in its
    /// place are the same fault to the player.
    /// </summary>
    public static TheoryData<string, int, string> Faults() => new()
    {
        { "sign-in garbage", ExitCodes.SignInFile, "The sign-in file can't be read." },
        { "sign-in folder", ExitCodes.SignInFile, "The sign-in file can't be read." },
        { "data home a file", ExitCodes.DataFolder, "The game can't make its folder." },
        { "analytics a file", ExitCodes.DataFolder, "The game can't write its files." },
        { "store held", ExitCodes.AlreadyRunning, "The game is already running." },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFaultOfTheMachineEndsTheGameWithItsCodeAndSaysSoOnTheConsoleAndInTheLog(string fault, int code, string title)
    {
        // Without a display or on another architecture the test returns here and passes without
        // having checked anything.
        if (!CanOpenAWindow)
            return;
        RealtimeDatabaseStore? held = null;
        var auth = Path.Combine(GameFolder, "auth.json");
        switch (fault)
        {
            case "sign-in garbage":
                Directory.CreateDirectory(GameFolder);
                // The JSON stops in the middle of a string, so it can't be parsed.
                File.WriteAllText(auth, "{ \"CurrentUserId\": \"abc");
                break;
            case "sign-in folder":
                Directory.CreateDirectory(auth);
                break;
            case "data home a file":
                // A file stands where the data folder should be, so the game's folder can't be
                // made below it. The log can't be written there either, which is why the log is
                // not read for this case.
                File.WriteAllText(DataHome, "mine");
                break;
            case "analytics a file":
                Directory.CreateDirectory(GameFolder);
                File.WriteAllText(Path.Combine(GameFolder, "analytics"), "mine");
                break;
            default:
                // Another copy of the game: it holds the store from its first write on.
                held = RealtimeDatabaseStore.Open(Path.Combine(GameFolder, "realtime-database.sqlite"), new FakeTimeProvider(), new SeededRandomSource(1));
                // Awaited, so that the store is already held when the child process starts.
                await held.CreateClient(new SerialWorkerDispatcher()).GetReference("Users/u1/SoftCash").SetValueAsync(5);
                break;
        }
        var before = Snapshot();

        int exit;
        string console;
        Dictionary<string, string> after;
        // The store stays held until the game has ended and the second snapshot is taken; released
        // earlier, it could let the game start or change the files being compared. In the other
        // cases held is null, and the using does nothing.
        using (held)
        {
            (exit, console) = await RunGame();
            after = Snapshot();
        }

        Assert.True(code == exit, "exit " + exit + ": " + console);
        Assert.Contains("[Error] The game can't start: " + title, console, StringComparison.Ordinal);
        Assert.Contains("(exit code " + code + ")", console, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", console, StringComparison.Ordinal);
        var log = Path.Combine(GameFolder, "qdm.log");
        if (fault != "data home a file")
            Assert.Contains("The game can't start: " + title, File.ReadAllText(log), StringComparison.Ordinal);
        // The files are as they were, the game's own log aside.
        Assert.Equal(before, after);
    }

    /// <summary>
    /// Maps each path to "folder", "store" or the file's bytes as Base64, so a file added, removed
    /// or changed makes the dictionaries differ. For the store files only their presence is
    /// compared.
    /// </summary>
    private Dictionary<string, string> Snapshot() =>
        Directory.GetFileSystemEntries(root, "*", SearchOption.AllDirectories)
            .Where(path => Path.GetFileName(path) is not ("qdm.log" or "shot.png") && !path.Contains("config", StringComparison.Ordinal) && !path.Contains("cache", StringComparison.Ordinal))
            .ToDictionary(path => path, path => !File.Exists(path) ? "folder" : IsStore(path) ? "store" : Convert.ToBase64String(File.ReadAllBytes(path)));

    // Reading the held store's file here would drop this process's lock on it: closing any handle of a file
    // releases the process's POSIX locks on that file.
    private static bool IsStore(string path) => Path.GetFileName(path).StartsWith("realtime-database.sqlite", StringComparison.Ordinal);

    private async Task<(int Exit, string Console)> RunGame()
    {
        var start = new ProcessStartInfo("dotnet", [BuiltPrograms.Assembly("Qdm.Desktop"), "--screenshot", Path.Combine(root, "shot.png"), "--frames", "5"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["XDG_DATA_HOME"] = DataHome;
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        start.Environment["XDG_CACHE_HOME"] = Path.Combine(root, "cache");
        using var game = Process.Start(start)!;
        // Both streams are read while the game runs. If the wait came first, a full pipe would
        // block the child and it would never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = game.StandardError.ReadToEndAsync();
        // After 60 seconds the wait throws, so a game that doesn't end fails the test instead of
        // hanging the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await game.WaitForExitAsync(timeout.Token);
        return (game.ExitCode, await output + await errors);
    }
}
