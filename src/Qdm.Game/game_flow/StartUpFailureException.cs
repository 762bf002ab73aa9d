/*
 * Carries a start-up failure as an exit code, a title and a message, the three things
 * StartUpErrorScreen shows. From turns a caught exception into such a failure by matching its
 * type, its inner exception and, for the save's database, the SQLite error code. It answers null
 * when no case fits, so the caller has to deal with that error itself. IsDiskFull does the finer
 * check on plain I/O errors.
 */
using Microsoft.Data.Sqlite;
using Qdm.Platform.Assets;
using Qdm.Platform.Auth;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.UserData.Remote;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// A start-up that can't go on because of something on this machine (a file, a folder, the disk), told to the
/// player in words and ended with its own exit code; nothing was written over.
/// </summary>
public sealed class StartUpFailureException : Exception
{
    /// <summary>
    /// IsDiskFull compares these three with the low 16 bits of an HResult. On Unix .NET puts the
    /// raw errno there, on Windows the Win32 error code.
    /// </summary>
    private const int NoSpaceOnUnix = 28;
    private const int DiskFullOnWindows = 112;
    private const int HandleDiskFullOnWindows = 39;

    public StartUpFailureException()
        : this(ExitCodes.DataFolder, "The game can't start", "The game can't start.")
    {
    }

    public StartUpFailureException(string message)
        : this(ExitCodes.DataFolder, "The game can't start", message)
    {
    }

    public StartUpFailureException(string message, Exception? inner)
        : this(ExitCodes.DataFolder, "The game can't start", message, inner)
    {
    }

    /// <summary>
    /// The other constructors end here; they fix the exit code to DataFolder and the title to a
    /// general one, so a failure with its own code or heading must use this one.
    /// </summary>
    public StartUpFailureException(int exitCode, string title, string message, Exception? inner = null)
        : base(message, inner)
    {
        ExitCode = exitCode;
        Title = title;
    }

    public int ExitCode { get; }

    /// <summary>One short line for the window's heading.</summary>
    public string Title { get; }

    /// <summary>The failure a known fault of the machine stands for; null for any other error.</summary>
    public static StartUpFailureException? From(Exception error)
    {
        // Tasks wrap their errors, so a lone inner exception is taken out, one level deep. An
        // aggregate of two or more stays as it is and ends at null.
        var e = error is AggregateException { InnerExceptions.Count: 1 } aggregate ? aggregate.InnerException! : error;
        // The first matching arm wins, so narrow cases stand above broad ones: SQLite codes 5 or 6
        // (busy, locked), 13 (full) and 8, 10 or 14 (read-only, I/O error, can't open) come before
        // the bare StoreFileException, and the disk-full test before the general IOException. A
        // DatabaseException counts only for the StoreFileException inside it, which goes through
        // From again.
        return e switch
        {
            StartUpFailureException failure => failure,
            DatabaseException { InnerException: StoreFileException store } => From(store),
            UnreadablePlayerRecordException => new(ExitCodes.PlayerRecord, "Your player record can't be read", e.Message, e),
            AuthException { Code: "state-file-unreadable" } => new(ExitCodes.SignInFile, "The sign-in file can't be read", e.Message, e),
            ConfigAssetException or InvalidDataException => new(ExitCodes.Configuration, "The game's configuration can't be read", e.Message, e),
            StoreFileException { InnerException: SqliteException { SqliteErrorCode: 5 or 6 } } store => new(
                ExitCodes.AlreadyRunning,
                "The game is already running",
                $"Another copy of the game is running and holds its save, '{store.FilePath}'. Close that copy, then start the game again: the save is safe.",
                e),
            StoreFileException { InnerException: SqliteException { SqliteErrorCode: 13 } } store => new(
                ExitCodes.DiskFull,
                "The disk is full",
                $"The disk that holds the save '{store.FilePath}' is full. Free some space on it, then start the game again: the save is safe.",
                e),
            StoreFileException { InnerException: SqliteException { SqliteErrorCode: 8 or 10 or 14 } } store => new(
                ExitCodes.DataFolder,
                "The game can't write its save",
                $"The game can't write its save '{store.FilePath}' ({store.InnerException!.Message}). Is its folder read-only? Make it writable, then start the game again: the save is safe.",
                e),
            StoreFileException => new(ExitCodes.DatabaseFile, "The game's save can't be opened", e.Message, e),
            IOException io when IsDiskFull(io) => new(ExitCodes.DiskFull, "The disk is full", "The game can't write its files: " + io.Message + ". Free some space on the disk, then start the game again.", e),
            IOException or UnauthorizedAccessException => new(ExitCodes.DataFolder, "The game can't write its files", e.Message, e),
            _ => null,
        };
    }

    /// <summary>
    /// The mask drops the facility and severity bits: 0x80070070 leaves 0x70, which is 112, and
    /// 0x80070027 leaves 39. The message text is the fallback for an exception whose HResult holds
    /// none of the three codes.
    /// </summary>
    public static bool IsDiskFull(IOException e) =>
        (e.HResult & 0xFFFF) is NoSpaceOnUnix or DiskFullOnWindows or HandleDiskFullOnWindows
        || e.Message.Contains("No space left on device", StringComparison.OrdinalIgnoreCase);
}
