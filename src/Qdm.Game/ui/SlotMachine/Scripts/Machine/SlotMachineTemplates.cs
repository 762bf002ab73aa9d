using System.Globalization;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The machine's templates by the names its configuration gives them: the fixed pieces by their own names,
/// a machine look as "SlotMachineUI.L{level}.S{slots}", slot buttons as "SlotViewsPanel.S{slots}".
/// </summary>
public static partial class SlotMachineTemplates
{
    public const int MaxSlots = 9;

    /// <summary>The template of that name, made afresh; null for a name that is none of them.</summary>
    public static Template? Create(string name)
    {
        switch (name)
        {
            case EntityViewTemplate.Name: return EntityViewTemplate.Create();
            case SlotSpriteViewTemplate.Name: return SlotSpriteViewTemplate.Create();
            case SlotMachineSceneTemplates.ContainerName: return SlotMachineSceneTemplates.Container();
            case SlotMachineSceneTemplates.SMCameraName: return SlotMachineSceneTemplates.SMCamera();
            case SlotMachineSceneTemplates.EntitiesCameraName: return SlotMachineSceneTemplates.EntitiesCamera();
            case SlotMachineSceneTemplates.EntityEffectPositionsName: return SlotMachineSceneTemplates.EntityEffectPositions();
        }
        if (MachineName().Match(name) is { Success: true } machine
            && int.TryParse(machine.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var level) && level >= 1
            && Slots(machine.Groups[2].Value) is { } slots)
            return SlotMachineUITemplate.Create(level, slots);
        if (PanelName().Match(name) is { Success: true } panel && Slots(panel.Groups[1].Value) is { } count)
            return SlotViewsPanelTemplate.Create(count);
        return null;
    }

    /// <summary>A converter that reads any of these templates by name; each name is made once per converter.</summary>
    public static JsonConverter Converter() => new NamedTemplateConverter(Create, "slot-machine");

    private static int? Slots(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 1 and <= MaxSlots ? n : null;

    [GeneratedRegex(@"^SlotMachineUI\.L([0-9]+)\.S([0-9]+)$")]
    private static partial Regex MachineName();

    [GeneratedRegex(@"^SlotViewsPanel\.S([0-9]+)$")]
    private static partial Regex PanelName();
}
