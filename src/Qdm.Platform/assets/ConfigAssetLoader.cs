using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Qdm.Platform.Assets;

/// <summary>
/// Loads configuration assets: one JSON file per asset, <c>&lt;Name&gt;.json</c> in the configuration folder,
/// read into the asset's type with its fields under their declared names. Authors may comment the files and
/// leave trailing commas; members the type does not have (such as <c>"_comment"</c>) are ignored.
/// An asset is read once per loader: every later load of the same name and type returns the same object, so
/// whoever holds an asset sees the same values (a shared default spin record, one slot-entity table).
/// Given the generated serializer of its assets' types, a loader reads them through it, and reaches for
/// reflection only for a type it does not cover: reflection costs hundreds of milliseconds when cold, which
/// the game's start would pay.
/// </summary>
public sealed class ConfigAssetLoader
{
    private readonly JsonSerializerOptions options;
    private readonly Dictionary<(string Name, Type Type), object> loaded = [];

    /// <summary>Loads from <paramref name="folder"/>, or from <c>assets/config</c> beside the running assembly.</summary>
    public ConfigAssetLoader(string? folder = null, IEnumerable<JsonConverter>? converters = null, IJsonTypeInfoResolver? generated = null)
    {
        Folder = folder ?? DefaultFolder;
        options = CreateOptions(converters ?? [], generated);
    }

    public static string DefaultFolder { get; } = Path.Combine(AppContext.BaseDirectory, "assets", "config");

    public string Folder { get; }

    /// <summary>The options the assets are read with.</summary>
    public JsonSerializerOptions Options => options;

    /// <param name="generated">The generated serializer of the assets' types; null reads every type by reflection.</param>
    public static JsonSerializerOptions CreateOptions(IEnumerable<JsonConverter> converters, IJsonTypeInfoResolver? generated = null)
    {
        var created = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
            WriteIndented = true,
            TypeInfoResolver = generated == null
                ? new DefaultJsonTypeInfoResolver()
                : JsonTypeInfoResolver.Combine(generated, new DefaultJsonTypeInfoResolver()),
        };
        created.Converters.Add(new ReactivePropertyJsonConverter());
        foreach (var converter in converters)
            created.Converters.Add(converter);
        created.MakeReadOnly();
        return created;
    }

    /// <summary>The file an asset of this name is read from.</summary>
    public string PathOf(string name)
    {
        // Names come from code, but a name that leaves the folder would read some other file.
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal))
            throw new ArgumentException($"Not a configuration asset name: \"{name}\"", nameof(name));
        return Path.Combine(Folder, name + ".json");
    }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>Reads the asset <paramref name="name"/> as a <typeparamref name="T"/>.</summary>
    /// <exception cref="ConfigAssetException">The file is missing, unreadable or malformed.</exception>
    public T Load<T>(string name)
        where T : class
    {
        lock (loaded)
        {
            if (loaded.TryGetValue((name, typeof(T)), out var cached))
                return (T)cached;
            var asset = Read<T>(name);
            loaded[(name, typeof(T))] = asset;
            return asset;
        }
    }

    /// <summary>Reads the asset afresh, as its own object, whatever was loaded before.</summary>
    /// <exception cref="ConfigAssetException">The file is missing, unreadable or malformed.</exception>
    public T Read<T>(string name)
        where T : class
    {
        var path = PathOf(name);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ConfigAssetException($"Configuration asset \"{name}\" not found: {path}", path, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ConfigAssetException($"Configuration asset \"{name}\" could not be read: {path}: {e.Message}", path, e);
        }

        T? asset;
        try
        {
            asset = JsonSerializer.Deserialize<T>(text, options);
        }
        catch (JsonException e)
        {
            throw new ConfigAssetException($"Configuration asset \"{name}\" is malformed: {path}: {e.Message}", path, e);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Unsupported members, or a referenced asset (a sprite by name) that could not be resolved.
            throw new ConfigAssetException($"Configuration asset \"{name}\" cannot be read as {typeof(T).Name}: {path}: {e.Message}", path, e);
        }

        return asset ?? throw new ConfigAssetException($"Configuration asset \"{name}\" is empty (null): {path}", path);
    }
}
