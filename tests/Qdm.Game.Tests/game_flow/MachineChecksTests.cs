/*
 * Checks how start-up trouble on the player's machine is reported: a data folder that can't be
 * used, a full disk, and a store another copy holds open. Each test provokes the real condition in
 * a temp folder of its own, then compares the exit code and the text shown. The folder checks
 * return null when all is well; the store's exception is turned into the same kind of failure by
 * StartUpFailureException.From.
 */
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

public sealed class MachineChecksTests : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("qdm-machine-").FullName;

    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Game => Path.Combine(root, "data", "qdm");

    private string Analytics => Path.Combine(Game, "analytics");

    [Fact]
    public void AUsableFolderPassesAndKeepsNothingOfTheCheck()
    {
        Assert.Null(MachineChecks.DataFolder(Game, Analytics));
        // Listing throws for a missing folder, so this also proves that the check created Game;
        // Analytics lies inside it and must not remain either.
        Assert.Empty(Directory.GetFileSystemEntries(Game));
    }

    [Fact]
    public void ADataHomeThatIsAFileIsNamedAndLeftAsItWas()
    {
        // The file sits one level above Game, and the message has to name that blocking parent,
        // not the folder asked for.
        File.WriteAllText(Path.Combine(root, "data"), "mine");

        var failure = MachineChecks.DataFolder(Game, Analytics)!;

        Assert.Equal(ExitCodes.DataFolder, failure.ExitCode);
        Assert.Contains("'" + Path.Combine(root, "data") + "' is a file, not a folder", failure.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(root, "data")));
    }

    [Fact]
    public void AnAnalyticsFolderThatIsAFileIsNamedAndLeftAsItWas()
    {
        Directory.CreateDirectory(Game);
        File.WriteAllText(Analytics, "mine");

        var failure = MachineChecks.DataFolder(Game, Analytics)!;

        Assert.Equal(ExitCodes.DataFolder, failure.ExitCode);
        Assert.Contains("'" + Analytics + "' is a file", failure.Message, StringComparison.Ordinal);
        Assert.Equal("mine", File.ReadAllText(Analytics));
    }

    [Fact]
    public void AFullDiskHasItsOwnCode()
    {
        // Every write to this device fails as a full disk does; the probe lands on it.
        if (!File.Exists("/dev/full"))
            return;
        Directory.CreateDirectory(Game);
        // The link's name must equal that of the check's own probe file. The test shares its
        // process, so the id matches; under another name the probe would be an ordinary file and
        // no failure would come back.
        File.CreateSymbolicLink(Path.Combine(Game, ".write-check-" + Environment.ProcessId), "/dev/full");

        var failure = MachineChecks.DataFolder(Game, Analytics)!;

        Assert.Equal((ExitCodes.DiskFull, "The disk is full"), (failure.ExitCode, failure.Title));
        Assert.Contains(Game, failure.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task AStoreHeldByAnotherCopyOfTheGameSaysSoAndNeverAdvisesMovingTheSave()
    {
        var file = Path.Combine(root, "store.sqlite");
        // Kept open until the test ends, so the second Open below meets a store in use.
        using var running = RealtimeDatabaseStore.Open(file, new FakeTimeProvider(), new SeededRandomSource(1));
        await running.CreateClient(new SerialWorkerDispatcher()).GetReference("Users/u1/SoftCash").SetValueAsync(5);

        var error = Assert.Throws<StoreFileException>(() => RealtimeDatabaseStore.Open(file, new FakeTimeProvider(), new SeededRandomSource(1)));
        var failure = StartUpFailureException.From(error)!;

        Assert.Equal((ExitCodes.AlreadyRunning, "The game is already running"), (failure.ExitCode, failure.Title));
        Assert.Contains(file, failure.Message, StringComparison.Ordinal);
        // Matches inside words and in any case, so even "remove" in the message would fail here.
        Assert.DoesNotContain("move", failure.Message, StringComparison.OrdinalIgnoreCase);
    }
}
