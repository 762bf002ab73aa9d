using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Makes combat-log rows from the row template.</summary>
public sealed class CombatLogViewFactory(Template<CombatLogView> item) : ICombatLogViewFactory
{
    public CombatLogView CreateCombatLogView(Transform parent) => parent.Scene.Instantiate(item, parent);
}
