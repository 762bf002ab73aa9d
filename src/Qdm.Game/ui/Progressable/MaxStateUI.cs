namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>The look of an ability at its highest level.</summary>
public sealed class MaxStateUI : SwitchableStateUI
{
}
