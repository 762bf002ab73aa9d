using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The friend-invite window: open or closed, and its two buttons.</summary>
public sealed class InviteWindowUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    public OrderedCommand BtnCloseClicked { get; } = new();

    public OrderedCommand BtnInviteClicked { get; } = new();
}
