using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.SpinButton;
using R3;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>The head-up display as the binders see it.</summary>
public interface IUIElementsController
{
    /// <summary>The widget models, in the bottom panel's order (one per progressable type).</summary>
    IReadOnlyList<IProgressableUIModel> ProgressableUIModels { get; }

    NameUIModel NameUIModel { get; }

    Canvas BottomPanelCanvas { get; }

    /// <summary>Blocks (true) or unblocks the interface while a spin or a raid runs.</summary>
    void BlockUI(bool value);

    /// <summary>Hides (true) or shows the interface while a PvP screen replaces the main screen.</summary>
    void HideUI(bool value);

    OrderedCommand ShopBtnPressed { get; }

    ReactiveProperty<int> SoftCash { get; }

    /// <summary>The crystals shown on the top panel.</summary>
    ReactiveProperty<int> HardCash { get; }

    ReactiveProperty<int> CrownCount { get; }

    SpinButtonUIModel SpinButtonUIModel { get; }

    TopPanel TopPanel { get; }

    /// <summary>False while the interface is blocked.</summary>
    bool IsActive { get; set; }

    /// <summary>True while a PvP screen replaces the main screen.</summary>
    bool IsPvpWindow { get; set; }

    RectTransform? SafeArea { get; }
}
