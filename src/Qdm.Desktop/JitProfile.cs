using System.Runtime;

namespace Qdm.Desktop;

/// <summary>
/// Most of a cold start is the JIT compiling the game's code on the thread that needs it. The runtime keeps a
/// list of what the last start compiled and compiles it again ahead, on spare cores, while this start goes on:
/// the list lives in the user's cache folder ($XDG_CACHE_HOME/qdm, else ~/.cache/qdm), with none of the
/// player's files. A folder that can't be made only costs that head start.
/// </summary>
internal static class JitProfile
{
    public const string FileName = "startup.jitprofile";

    public static void Start()
    {
        var folder = Folder(Environment.GetEnvironmentVariable("XDG_CACHE_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(FileName);
    }

    // A relative XDG_CACHE_HOME is to be ignored, as the XDG rules ask.
    private static string Folder(string? cache, string home) =>
        Path.Combine(string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache) ? Path.Combine(home, ".cache") : cache, "qdm");
}
