namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The banner that announces one new combat event.</summary>
public sealed class CombatLogPushView : CombatLogRow
{
}
