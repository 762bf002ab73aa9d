/*
 * Holds the values and commands shared by a binder and an ability widget, with no logic of its
 * own. The starting values are delivered as soon as a widget subscribes, so they decide what it
 * shows before the binder writes anything.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

public sealed class ProgressableUIModel : IProgressableUIModel
{
    public ReactiveProperty<int> CurrentValue { get; } = new(0);

    public ReactiveProperty<int> TargetValue { get; } = new(0);

    public ReactiveProperty<string?> BtnText { get; } = new(null);

    public ReactiveProperty<Sprite?> Sprite { get; } = new(null);

    /// <summary>
    /// With None a newly bound widget shows no look until a real state is set.
    /// </summary>
    public ReactiveProperty<ProgressableUIState> CurrentState { get; } = new(ProgressableUIState.None);

    public ReactiveProperty<bool> IsVisible { get; } = new(true);

    public OrderedCommand UpgradeBtnPressed { get; } = new();

    public OrderedCommand AccumBtnPressed { get; } = new();

    public OrderedCommand UpgradeLockedBtnPressed { get; } = new();

    public ReactiveProperty<int> RequiredCrownsCount { get; } = new(0);

    public RectTransform? Rect { get; set; }

    public ReactiveProperty<bool> IsInteractive { get; } = new(true);

    public OrderedCommand FadeOut { get; } = new();

    public OrderedCommand FadeIn { get; } = new();
}
