using System.Text.Json;
using System.Text.Json.Serialization;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SpinButton;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>
/// The head-up display's templates as the interface configuration names them. Add <see cref="Converters"/>
/// to the loader that reads the configuration (beside the one that resolves sprites by name).
/// </summary>
public static class UIElementsTemplates
{
    public static IReadOnlyList<JsonConverter> Converters =>
    [
        Converter(TopPanelTemplate.Name, TopPanelTemplate.Create),
        Converter(BottomPanelTemplate.Name, BottomPanelTemplate.Create),
        Converter(SpinButtonPanelTemplate.Name, SpinButtonPanelTemplate.Create),
    ];

    private static NamedAssetConverter<Template<T>> Converter<T>(string name, Func<Template<T>> create)
        where T : Component
    {
        Template<T>? made = null;
        return new NamedAssetConverter<Template<T>>(
            asked => asked == name
                ? made ??= create()
                : throw new JsonException($"No {typeof(T).Name} template named \"{asked}\" (there is \"{name}\")."),
            template => template.Name);
    }
}
