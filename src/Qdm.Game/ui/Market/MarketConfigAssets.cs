using System.Text.Json;
using System.Text.Json.Serialization;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// Reads the market configuration: the window's template by its template name, item sprites by their art
/// names.
/// </summary>
public static class MarketConfigAssets
{
    /// <summary>The market window's template as the configuration names it.</summary>
    public static JsonConverter TemplateConverter { get; } = CreateTemplateConverter();

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a template or sprite there is not.</exception>
    public static MarketConfig Load(string? folder = null, string name = MarketConfig.DefaultAssetName)
    {
        var loader = new ConfigAssetLoader(folder, [TemplateConverter, new NamedAssetConverter<Sprite>(ArtLibrary.Default.Get, sprite => sprite.Name)]);
        return loader.Load<MarketConfig>(name);
    }

    private static NamedAssetConverter<Template<MarketView>> CreateTemplateConverter()
    {
        Template<MarketView>? made = null;
        return new NamedAssetConverter<Template<MarketView>>(
            asked => asked == MarketViewTemplate.Name
                ? made ??= MarketViewTemplate.Create()
                : throw new JsonException($"No market window template named \"{asked}\" (there is \"{MarketViewTemplate.Name}\")."),
            template => template.Name);
    }
}
