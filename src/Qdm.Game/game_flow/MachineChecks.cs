namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Looks, before anything is opened, whether the folders the game writes can take its files.</summary>
public static class MachineChecks
{
    // A disk with less room than this can't take a start of the game: its log, sign-in and save all grow.
    private const int ProbeBytes = 64 * 1024;

    /// <summary>
    /// The game's folder can be made and written, and its analytics folder is a folder; null when all is well.
    /// Nothing of the player's is touched: only a probe file of the game's own is written and removed again.
    /// </summary>
    public static StartUpFailureException? DataFolder(string gameFolder, string analyticsFolder)
    {
        try
        {
            Directory.CreateDirectory(gameFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return FileInTheWay(gameFolder) is { } file
                ? new StartUpFailureException(ExitCodes.DataFolder, "The game can't make its folder",
                    $"The game keeps its files in '{gameFolder}', but '{file}' is a file, not a folder. Set XDG_DATA_HOME to a folder, then start the game again.", e)
                : new StartUpFailureException(ExitCodes.DataFolder, "The game can't make its folder",
                    $"The game can't make its folder '{gameFolder}' ({e.Message}). Make its parent folder writable, then start the game again.", e);
        }

        var probe = Path.Combine(gameFolder, ".write-check-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            using var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough);
            stream.Write(new byte[ProbeBytes]);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException e) when (StartUpFailureException.IsDiskFull(e))
        {
            return new StartUpFailureException(ExitCodes.DiskFull, "The disk is full",
                $"The disk that holds '{gameFolder}' is full. Free some space on it, then start the game again: the save is safe.", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new StartUpFailureException(ExitCodes.DataFolder, "The game can't write its files",
                $"The game can't write in its folder '{gameFolder}' ({e.Message}). Is it read-only? Make it writable, then start the game again: the save is safe.", e);
        }
        finally
        {
            TryDelete(probe);
        }

        if (File.Exists(analyticsFolder))
        {
            return new StartUpFailureException(ExitCodes.DataFolder, "The game can't write its files",
                $"'{analyticsFolder}' is a file where the game keeps its analytics folder. Move that file away, then start the game again.");
        }
        return null;
    }

    private static string? FileInTheWay(string folder)
    {
        for (var path = folder; !string.IsNullOrEmpty(path); path = Path.GetDirectoryName(path))
        {
            if (File.Exists(path))
                return path;
        }
        return null;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A probe that could not be made leaves nothing to remove.
        }
    }
}
