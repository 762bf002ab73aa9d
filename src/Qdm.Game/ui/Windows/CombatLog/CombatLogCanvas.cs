using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The overlay of the combat-log panel and the combat push banner; renders with the main camera.</summary>
public sealed class CombatLogCanvas : Component
{
    public CombatLogPanelView? combatLogPanel;

    public CombatLogPushView? combatLogPushView;

    public CombatLogPanelView? CombatLogPanel => combatLogPanel;

    public CombatLogPushView? CombatLogPushView => combatLogPushView;

    protected override void Awake() => WindowCanvas.RenderWithMainCamera(GetComponent<Canvas>());
}
