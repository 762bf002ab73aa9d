using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Makes combat-log rows under a parent.</summary>
public interface ICombatLogViewFactory
{
    CombatLogView CreateCombatLogView(Transform parent);
}
