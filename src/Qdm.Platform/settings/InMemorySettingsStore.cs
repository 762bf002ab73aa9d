/*
 * Holds settings in one concurrent dictionary of boxed values, so a key has one kind at a time and
 * a setter replaces whatever was there.
 */
using System.Collections.Concurrent;

namespace Qdm.Platform.Settings;

/// <summary>A settings store that keeps its values in memory only; for tests and tools.</summary>
public sealed class InMemorySettingsStore : ISettingsStore
{
    private readonly ConcurrentDictionary<string, object> values = new(StringComparer.Ordinal);

    public bool HasKey(string key) => values.ContainsKey(key);

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetString(string key, string value) => values[key] = value;

    /// <summary>
    /// No conversion between kinds: after SetFloat("a", 1f), GetInt("a", 5) returns 5 although
    /// HasKey("a") is true.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>
    /// The interface's default SetInts calls this once per pair, so other threads can see a batch
    /// partly applied.
    /// </summary>
    public void SetInt(string key, int value) => values[key] = value;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;

    public void SetFloat(string key, float value) => values[key] = value;

    public void DeleteKey(string key) => values.TryRemove(key, out _);

    public void Save()
    {
    }
}
