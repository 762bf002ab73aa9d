using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Reads the effects configuration: templates named from <see cref="EffectsTemplates"/>, each made once.</summary>
public sealed class EffectsConfigAssets(string? folder = null, IJsonTypeInfoResolver? contracts = null)
{
    private readonly ConfigAssetLoader loader = new(folder, [new NamedTemplateConverter(EffectsTemplates.Create, "effect")], contracts ?? GameConfigJsonContext.Default);

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a template that does not exist.</exception>
    public EffectsConfig LoadEffectsConfig(string name = EffectsConfig.DefaultAssetName) => loader.Load<EffectsConfig>(name);
}
