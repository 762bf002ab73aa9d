using System.Text.Json.Serialization;
using Quorvane.QDM.Modules.UI.SpinButton;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>
/// The head-up display's templates as the interface configuration names them. Add <see cref="Converters"/>
/// to the loader that reads the configuration (beside the one that resolves sprites by name).
/// </summary>
public static class UIElementsTemplates
{
    public static IReadOnlyList<JsonConverter> Converters =>
    [
        NamedTemplateConverter.Single(TopPanelTemplate.Name, TopPanelTemplate.Create),
        NamedTemplateConverter.Single(BottomPanelTemplate.Name, BottomPanelTemplate.Create),
        NamedTemplateConverter.Single(SpinButtonPanelTemplate.Name, SpinButtonPanelTemplate.Create),
    ];
}
