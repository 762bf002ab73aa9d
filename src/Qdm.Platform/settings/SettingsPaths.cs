namespace Qdm.Platform.Settings;

/// <summary>Where the settings file lives: the user's config directory, then the game's own folder.</summary>
public static class SettingsPaths
{
    public const string GameFolder = "qdm";
    public const string FileName = "settings.json";

    /// <summary>
    /// XDG_CONFIG_HOME when it is set to an absolute path (relative values are to be ignored), else
    /// ~/.config; then the game's folder and the settings file.
    /// </summary>
    public static string DefaultFile(Func<string, string?>? environment = null, string? home = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var config = environment("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            home ??= environment("HOME");
            if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, GameFolder, FileName);
    }
}
