using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.Controllers;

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
    public static MarketConfig Load(string? folder = null, string name = MarketConfig.DefaultAssetName, IJsonTypeInfoResolver? contracts = null)
    {
        var loader = new ConfigAssetLoader(folder, [TemplateConverter, new NamedAssetConverter<Sprite>(ArtLibrary.Default.Get, sprite => sprite.Name)], contracts ?? GameConfigJsonContext.Default);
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
