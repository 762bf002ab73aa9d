/*
 * Checks that FileSettingsStore writes changes to disk as they are made, keeps one value per key,
 * sets a damaged file aside, and that SettingsPaths picks the default location. A restart is
 * played by building a second store on the same path and reading from it. Problems are reported
 * through the log passed to the constructor, which a RecordingLog collects for the tests.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;

namespace Qdm.Platform.Tests.Settings;

public sealed class FileSettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the random name gives each test
    /// its own folder.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-settings-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The qdm subfolder is not created here, so a store's first write has to create it.
    /// </summary>
    private string FilePath => Path.Combine(folder, "qdm", "settings.json");

    public void Dispose()
    {
        // The default-path test touches no disk, and Directory.Delete throws on a missing folder,
        // hence the check.
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void Values_SurviveARestart()
    {
        var first = new FileSettingsStore(FilePath, new RecordingLog());
        first.SetString("facebookLoggedIn", "true");
        first.SetInt("qdm:core:spin_end", 41);
        first.SetFloat("volume", 0.1f);
        first.SetString("gone", "x");
        first.DeleteKey("gone");

        // No Save: every change is already on disk when the process stops.
        var second = new FileSettingsStore(FilePath, new RecordingLog());

        Assert.Equal("true", second.GetString("facebookLoggedIn"));
        Assert.Equal(41, second.GetInt("qdm:core:spin_end"));
        // The comparison is exact, so a float must come back from the file's text with the same
        // bits.
        Assert.Equal(0.1f, second.GetFloat("volume"));
        Assert.False(second.HasKey("gone"));
        Assert.Equal("", second.GetString("gone"));
    }

    [Fact]
    public void AKey_HoldsOneKindOfValue()
    {
        var store = new FileSettingsStore(FilePath, new RecordingLog());
        store.SetString("k", "text");
        // Storing the integer replaces the string under the same key. After reopening, GetString
        // finds no string there and returns the fallback instead of "3".
        store.SetInt("k", 3);

        var reopened = new FileSettingsStore(FilePath, new RecordingLog());
        Assert.Equal(3, reopened.GetInt("k"));
        Assert.Equal("fallback", reopened.GetString("k", "fallback"));
        Assert.Equal(-1f, reopened.GetFloat("missing", -1f));
    }

    [Fact]
    public void Writes_LeaveNoTempFilesBehind()
    {
        var store = new FileSettingsStore(FilePath, new RecordingLog());
        for (var i = 0; i < 5; i++) store.SetInt("n", i);

        // GetFiles lists files next to the settings file too, so a temporary file left by one of
        // the five writes would fail the comparison.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(FilePath)!).Select(Path.GetFileName));
    }

    [Fact]
    public void UnreadableFile_IsKeptAside_AndReported()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // The JSON stops in the middle of an object, as after an interrupted write.
        File.WriteAllText(FilePath, "{ \"Strings\": { \"facebookLoggedIn\": ");
        var log = new RecordingLog();

        var store = new FileSettingsStore(FilePath, log);

        Assert.False(store.HasKey("facebookLoggedIn"));
        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.StartsWith($"Settings file {FilePath} is unreadable (", error);
        // The damaged content is moved, not deleted, and the log tells the user where it went.
        Assert.EndsWith($"kept as {FilePath}.corrupt; starting with no settings.", error);
        Assert.Equal("{ \"Strings\": { \"facebookLoggedIn\": ", File.ReadAllText(FilePath + ".corrupt"));

        // A second bad file does not replace the first one kept aside.
        File.WriteAllText(FilePath, "[]");
        // The constructor alone reads the file and sets it aside. "[]" is valid JSON but not an
        // object, and it counts as unreadable too. As .corrupt is taken, the name .corrupt1 is
        // used.
        _ = new FileSettingsStore(FilePath, new RecordingLog());
        Assert.True(File.Exists(FilePath + ".corrupt1"));
        Assert.Equal("{ \"Strings\": { \"facebookLoggedIn\": ", File.ReadAllText(FilePath + ".corrupt"));

        store.SetString("facebookLoggedIn", "true");
        Assert.Equal("true", new FileSettingsStore(FilePath, new RecordingLog()).GetString("facebookLoggedIn"));
    }

    /// <summary>
    /// XDG_CONFIG_HOME counts when it holds an absolute path. Unset, empty and relative values fall
    /// back to .config under HOME.
    /// </summary>
    [Theory]
    [InlineData("/xdg", "/home/p", "/xdg/qdm/settings.json")]
    [InlineData(null, "/home/p", "/home/p/.config/qdm/settings.json")]
    [InlineData("", "/home/p", "/home/p/.config/qdm/settings.json")]
    [InlineData("relative/dir", "/home/p", "/home/p/.config/qdm/settings.json")]
    public void DefaultFile_FollowsTheConfigDirectory(string? xdg, string home, string expected)
    {
        // The variables come from a lookup function, so the test does not change the environment
        // of its own process.
        var path = SettingsPaths.DefaultFile(name => name switch
        {
            "XDG_CONFIG_HOME" => xdg,
            "HOME" => home,
            _ => null,
        });

        Assert.Equal(expected, path);
    }
}
