using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// Reads the window configuration asset: templates named from <see cref="WindowTemplates"/>, sprites named
/// from the art library.
/// </summary>
public sealed class WindowConfigAssets(string? folder = null, IJsonTypeInfoResolver? contracts = null)
{
    private readonly ConfigAssetLoader loader = new(
        folder,
        [
            GameArt.Converter,
            new NamedTemplateConverter(WindowTemplates.Find, "window"),
        ],
        contracts ?? GameConfigJsonContext.Default);

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a template or sprite that does not exist.</exception>
    public WindowConfig LoadWindowConfig(string name = WindowConfig.DefaultAssetName) => loader.Load<WindowConfig>(name);
}
