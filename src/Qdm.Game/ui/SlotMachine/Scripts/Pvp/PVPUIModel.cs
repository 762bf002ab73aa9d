/*
 * Carries one PvP sub-panel's state and commands between its logic and its view; it starts hidden
 * with null text, and its get-only members keep subscriptions valid for the model's life.
 */
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One sub-panel of the PvP screen.</summary>
public sealed class PVPUIModel
{
    public ReactiveProperty<bool> IsVisible { get; } = new(false);

    public OrderedCommand OnClose { get; } = new();

    public OrderedCommand OnSuccess { get; } = new();

    public OrderedCommand OnBlocked { get; } = new();

    public OrderedCommand BtnAction { get; } = new();

    public ReactiveProperty<string?> PanelText { get; } = new(null);

    public UIAnimationModel AnimationModel { get; } = new();
}
