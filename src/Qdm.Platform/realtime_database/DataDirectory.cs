namespace Qdm.Platform.RealtimeDatabase;

/// <summary>The game's folder in the user's data directory, created on first use.</summary>
internal static class DataDirectory
{
    public const string GameFolder = "qdm";

    public static string ForGame()
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        var folder = Path.Combine(root, GameFolder);
        Directory.CreateDirectory(folder);
        return folder;
    }
}
