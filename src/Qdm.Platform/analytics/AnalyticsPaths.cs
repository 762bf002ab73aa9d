namespace Qdm.Platform.Analytics;

/// <summary>Where the analytics services keep their logs: the user's data directory, then the game's folder.</summary>
public static class AnalyticsPaths
{
    public const string GameFolder = "qdm";
    public const string AnalyticsFolder = "analytics";

    /// <summary>
    /// XDG_DATA_HOME when it is set to an absolute path (relative values are to be ignored), else
    /// ~/.local/share; then the game's folder and its analytics folder.
    /// </summary>
    public static string DefaultFolder(Func<string, string?>? environment = null, string? home = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var data = environment("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(data) || !Path.IsPathRooted(data))
        {
            home ??= environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            data = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(data, GameFolder, AnalyticsFolder);
    }
}
