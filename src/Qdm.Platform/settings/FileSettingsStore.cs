using System.Text.Json;
using System.Text.Json.Serialization;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Settings;

/// <summary>
/// The settings store kept in a JSON file. Every change is written through at once, atomically (a temp file
/// beside the target, flushed, then renamed over it), so a crash never leaves a half-written file and a value
/// set just before the game quits is not lost. A file that cannot be read is moved aside, never overwritten.
/// </summary>
public sealed class FileSettingsStore : ISettingsStore
{
    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private readonly object gate = new();
    private readonly ILog log;
    private readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);

    // Set when an unreadable file could not be moved aside: writing would destroy it, so values stay in memory.
    private bool keepFile;

    public FileSettingsStore(string? path = null, ILog? log = null)
    {
        FilePath = Path.GetFullPath(path ?? SettingsPaths.DefaultFile());
        this.log = log ?? EngineLog.Current;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key)
    {
        lock (gate) return strings.ContainsKey(key) || ints.ContainsKey(key) || floats.ContainsKey(key);
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate) return strings.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Change(key, () => strings[key] = value);
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate) return ints.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value) => Change(key, () => ints[key] = value);

    public void SetInts(IReadOnlyCollection<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        lock (gate)
        {
            foreach (var (key, value) in values)
            {
                ArgumentNullException.ThrowIfNull(key);
                strings.Remove(key);
                floats.Remove(key);
                ints[key] = value;
            }
            Write();
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate) return floats.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetFloat(string key, float value) => Change(key, () => floats[key] = value);

    public void DeleteKey(string key) => Change(key, static () => { });

    /// <summary>Writes the values again; changes are already written through, so this only retries a failed write.</summary>
    public void Save()
    {
        lock (gate) Write();
    }

    // A key holds one value of one kind: setting it as another kind replaces it.
    private void Change(string key, Action set)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (gate)
        {
            strings.Remove(key);
            ints.Remove(key);
            floats.Remove(key);
            set();
            Write();
        }
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        try
        {
            var file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllBytes(FilePath), JsonOptions)
                ?? throw new JsonException("The file holds null.");
            Copy(file.Strings, strings);
            Copy(file.Ints, ints);
            Copy(file.Floats, floats);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            strings.Clear();
            ints.Clear();
            floats.Clear();
            var aside = SetAside();
            keepFile = aside == null;
            log.Error(aside == null
                ? $"Settings file {FilePath} is unreadable ({e.Message}) and could not be moved aside; starting with no settings, which are not saved."
                : $"Settings file {FilePath} is unreadable ({e.Message}); kept as {aside}; starting with no settings.");
        }
    }

    private static void Copy<T>(Dictionary<string, T>? from, Dictionary<string, T> to)
    {
        if (from == null) return;
        foreach (var (k, v) in from) to[k] = v;
    }

    private string? SetAside()
    {
        for (var n = 0; n < 1000; n++)
        {
            var aside = FilePath + (n == 0 ? ".corrupt" : $".corrupt{n}");
            if (File.Exists(aside)) continue;
            try
            {
                File.Move(FilePath, aside);
                return aside;
            }
            catch (IOException) when (File.Exists(aside))
            {
                // Taken meanwhile by another process: try the next name.
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return null;
    }

    // A failed write is logged, not thrown: the game goes on with the values in memory.
    private void Write()
    {
        if (keepFile) return;
        var file = new SettingsFile
        {
            Strings = new(strings, StringComparer.Ordinal),
            Ints = new(ints, StringComparer.Ordinal),
            Floats = new(floats, StringComparer.Ordinal),
        };
        var directory = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(directory, $".{Path.GetFileName(FilePath)}.{Guid.NewGuid():N}.tmp");
        try
        {
            Directory.CreateDirectory(directory);
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(stream, file, JsonOptions);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            log.Error($"Settings could not be written to {FilePath}: {e.Message}");
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A stray temp file is harmless; the target was not touched.
        }
    }

    private sealed class SettingsFile
    {
        public Dictionary<string, string>? Strings { get; set; }

        public Dictionary<string, int>? Ints { get; set; }

        public Dictionary<string, float>? Floats { get; set; }
    }
}
