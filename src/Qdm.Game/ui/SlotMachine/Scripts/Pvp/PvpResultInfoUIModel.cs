using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The box that tells how a raid ended.</summary>
public sealed class PvpResultInfoUIModel
{
    public ReactiveProperty<bool> IsVisible { get; } = new(false);

    public ReactiveProperty<string> Text { get; } = new("");

    public OrderedCommand OkAction { get; } = new();
}
