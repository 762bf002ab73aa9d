namespace Qdm.Game.Tests;

/// <summary>The repository's programs as the solution builds them, for tests that run them as processes.</summary>
internal static class BuiltPrograms
{
    /// <summary>The program's main assembly, built beside this test assembly's configuration.</summary>
    public static string Assembly(string project)
    {
        var here = AppContext.BaseDirectory;
        var configuration = here.Contains(Path.DirectorySeparatorChar + "Release" + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "Release" : "Debug";
        var folder = new DirectoryInfo(here);
        while (folder != null && !File.Exists(Path.Combine(folder.FullName, "Qdm.slnx")))
            folder = folder.Parent;
        if (folder == null) throw new DirectoryNotFoundException("No Qdm.slnx above " + here + ".");
        return Path.Combine(folder.FullName, "src", project, "bin", configuration, "net10.0", project + ".dll");
    }
}
