namespace Qdm.Platform.Settings;

/// <summary>The engine's local key-value settings store: text, integer and float values by key.</summary>
public interface ISettingsStore
{
    bool HasKey(string key);

    string GetString(string key, string defaultValue = "");

    void SetString(string key, string value);

    int GetInt(string key, int defaultValue = 0);

    void SetInt(string key, int value);

    /// <summary>Sets several integers at once: a store that writes through writes them together.</summary>
    void SetInts(IReadOnlyCollection<KeyValuePair<string, int>> values)
    {
        ArgumentNullException.ThrowIfNull(values);
        foreach (var (key, value) in values) SetInt(key, value);
    }

    float GetFloat(string key, float defaultValue = 0f);

    void SetFloat(string key, float value);

    void DeleteKey(string key);

    /// <summary>Writes pending values to their backing storage.</summary>
    void Save();
}
