namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>One row of the combat-log panel.</summary>
public sealed class CombatLogView : CombatLogRow
{
}
