using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The opponent's name and picture, with the revenge and friends buttons.</summary>
public sealed class EnemyProviderUIModel
{
    public ReactiveProperty<bool> IsVisible { get; } = new(false);

    public ReactiveProperty<Sprite?> Icon { get; } = new(null);

    public ReactiveProperty<string> Name { get; } = new("");

    public OrderedCommand RevengeAction { get; } = new();

    public OrderedCommand FriendsAction { get; } = new();
}
