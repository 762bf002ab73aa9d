namespace Qdm.Platform.RealtimeDatabase;

/// <summary>The game's folder in the user's data directory, created on first use.</summary>
internal static class DataDirectory
{
    public const string GameFolder = "qdm";

    public static string ForGame()
    {
        var folder = Resolve(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>$XDG_DATA_HOME/qdm when it is an absolute path (as the XDG rules ask), else ~/.local/share/qdm.</summary>
    public static string Resolve(string? dataHome, string home) =>
        Path.Combine(string.IsNullOrEmpty(dataHome) || !Path.IsPathRooted(dataHome) ? Path.Combine(home, ".local", "share") : dataHome, GameFolder);
}
