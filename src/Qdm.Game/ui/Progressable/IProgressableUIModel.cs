using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>What a binder writes into an ability widget and the presses it gets back.</summary>
public interface IProgressableUIModel
{
    ReactiveProperty<int> CurrentValue { get; }

    ReactiveProperty<int> TargetValue { get; }

    ReactiveProperty<string?> BtnText { get; }

    ReactiveProperty<Sprite?> Sprite { get; }

    ReactiveProperty<ProgressableUIState> CurrentState { get; }

    ReactiveProperty<bool> IsVisible { get; }

    /// <summary>The full look's button was pressed while the widget was interactive.</summary>
    OrderedCommand UpgradeBtnPressed { get; }

    OrderedCommand AccumBtnPressed { get; }

    OrderedCommand UpgradeLockedBtnPressed { get; }

    ReactiveProperty<int> RequiredCrownsCount { get; }

    /// <summary>The widget's rectangle, where effects start and end.</summary>
    RectTransform? Rect { get; set; }

    ReactiveProperty<bool> IsInteractive { get; }

    OrderedCommand FadeOut { get; }

    OrderedCommand FadeIn { get; }
}
