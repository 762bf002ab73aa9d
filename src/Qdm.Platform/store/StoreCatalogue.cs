using System.Text.Json;

namespace Qdm.Platform.Store;

/// <summary>
/// The products the local store sells and the name it sells them under. Read from a JSON data file
/// (assets/store/products.json in the game).
/// </summary>
public sealed class StoreCatalogue
{
    public const string DefaultFile = "store/products.json";

    private static readonly JsonSerializerOptions Options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string StoreName { get; init; } = "Store";

    public IReadOnlyList<StoreProductRecord> Products { get; init; } = [];

    /// <exception cref="InvalidDataException">The text is not a catalogue, or a product lacks its id, price or currency.</exception>
    public static StoreCatalogue Parse(string json)
    {
        StoreCatalogue? catalogue;
        try
        {
            catalogue = JsonSerializer.Deserialize<StoreCatalogue>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The store catalogue is malformed: " + e.Message, e);
        }

        if (catalogue == null) throw new InvalidDataException("The store catalogue is empty.");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var product in catalogue.Products)
        {
            if (string.IsNullOrEmpty(product.Id)) throw new InvalidDataException("A product of the store catalogue has no id.");
            if (!ids.Add(product.Id)) throw new InvalidDataException($"The store catalogue lists \"{product.Id}\" twice.");
            if (product.Price < 0) throw new InvalidDataException($"The product \"{product.Id}\" has a negative price.");
            if (product.CurrencyCode.Length != 3 || !product.CurrencyCode.All(char.IsAsciiLetterUpper))
                throw new InvalidDataException($"The product \"{product.Id}\" has no ISO currency code: \"{product.CurrencyCode}\".");
        }

        return catalogue;
    }

    /// <summary>The catalogue at <paramref name="path"/>, by default the game's assets/store/products.json.</summary>
    /// <exception cref="InvalidDataException">The file is missing or not a catalogue.</exception>
    public static StoreCatalogue Load(string? path = null)
    {
        path ??= Path.Combine(AppContext.BaseDirectory, "assets", DefaultFile);
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"The store catalogue could not be read: {path}: {e.Message}", e);
        }

        return Parse(text);
    }
}
