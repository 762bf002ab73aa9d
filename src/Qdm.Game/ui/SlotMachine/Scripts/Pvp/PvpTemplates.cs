using System.Text.Json.Serialization;
using Quorvane.QDM.Modules.UI.UIElements;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The PvP screen's templates as its configuration names them. Add <see cref="Converters"/> to the loader
/// that reads the configuration (beside the one that resolves sprites by name).
/// </summary>
public static class PvpTemplates
{
    public static IReadOnlyList<JsonConverter> Converters =>
    [
        NamedTemplates.Converter(PvpPanelTemplate.Name, PvpPanelTemplate.Create),
        NamedTemplates.Converter(PlayerItemViewTemplate.Name, PlayerItemViewTemplate.Create),
        NamedTemplates.Converter(DamageEnemySlotEffectTemplate.Name, DamageEnemySlotEffectTemplate.Create),
    ];
}
