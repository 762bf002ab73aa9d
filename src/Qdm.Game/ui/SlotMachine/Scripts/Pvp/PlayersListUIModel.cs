using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The friends list or the revenge list of the PvP screen.</summary>
public sealed class PlayersListUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    /// <summary>Replaces the entries.</summary>
    public OrderedCommand<IReadOnlyList<PlayerItemUIModel>> InitPlayerItems { get; } = new();

    public OrderedCommand ClearPlayerItems { get; } = new();

    public OrderedCommand OnCloseBtnClick { get; } = new();

    public ReactiveProperty<bool> ShowLoader { get; } = new(true);

    /// <summary>True shows the login panel in place of the list.</summary>
    public ReactiveProperty<bool> ShowLoginBtn { get; } = new(false);

    public OrderedCommand OnLoginBtnClick { get; } = new();
}
