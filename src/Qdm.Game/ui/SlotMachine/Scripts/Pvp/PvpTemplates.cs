using System.Text.Json.Serialization;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The PvP screen's templates as its configuration names them. Add <see cref="Converters"/> to the loader
/// that reads the configuration (beside the one that resolves sprites by name).
/// </summary>
public static class PvpTemplates
{
    public static IReadOnlyList<JsonConverter> Converters =>
    [
        NamedTemplateConverter.Single(PvpPanelTemplate.Name, PvpPanelTemplate.Create),
        NamedTemplateConverter.Single(PlayerItemViewTemplate.Name, PlayerItemViewTemplate.Create),
        NamedTemplateConverter.Single(DamageEnemySlotEffectTemplate.Name, DamageEnemySlotEffectTemplate.Create),
    ];
}
