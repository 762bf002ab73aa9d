using System.Text.Json.Serialization;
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
        NamedTemplates.Converter(TopPanelTemplate.Name, TopPanelTemplate.Create),
        NamedTemplates.Converter(BottomPanelTemplate.Name, BottomPanelTemplate.Create),
        NamedTemplates.Converter(SpinButtonPanelTemplate.Name, SpinButtonPanelTemplate.Create),
    ];
}
