using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// Reads the market configuration: the window's template by its template name, item sprites by their art
/// names.
/// </summary>
public static class MarketConfigAssets
{
    /// <summary>The market window's template as the configuration names it.</summary>
    public static JsonConverter TemplateConverter { get; } = NamedTemplateConverter.Single(MarketViewTemplate.Name, MarketViewTemplate.Create, "market window");

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a template or sprite there is not.</exception>
    public static MarketConfig Load(string? folder = null, string name = MarketConfig.DefaultAssetName, IJsonTypeInfoResolver? contracts = null)
    {
        var loader = new ConfigAssetLoader(folder, [TemplateConverter, GameArt.Converter], contracts ?? GameConfigJsonContext.Default);
        return loader.Load<MarketConfig>(name);
    }
}
