using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The combat-log panel: open or closed, its close button, and its rows.</summary>
public sealed class CombatLogPanelUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    public OrderedCommand CloseBtnPressed { get; } = new();

    public List<CombatLogUIModel> CombatLogUIModels { get; } = [];
}
