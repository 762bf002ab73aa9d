namespace Qdm.Desktop;

/// <summary>
/// Points the game's data and config folders at a new temporary folder for this process, unless the caller
/// chose them (XDG_DATA_HOME or XDG_CONFIG_HOME set); removes the folder when disposed.
/// </summary>
public sealed class ThrowawayHome : IDisposable
{
    private readonly string folder;

    private ThrowawayHome(string folder) => this.folder = folder;

    /// <summary>The throwaway home, or null when the caller chose the folders himself.</summary>
    public static ThrowawayHome? Enter()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_DATA_HOME"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME")))
            return null;
        var folder = Directory.CreateTempSubdirectory("qdm-screenshot-").FullName;
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(folder, "data"));
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(folder, "config"));
        return new ThrowawayHome(folder);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays behind in the temporary folder; the screenshot is what counts.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
