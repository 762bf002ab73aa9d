/*
 * Describes an ability widget that is bound once to a model and can also be updated directly
 * through its methods.
 */
using Quorvane.QDM.Modules.UI.UIElements;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

public interface IProgressableUI
{
    void UpdateProgress(int value);

    void UpdateTargetValue(int value);

    void UpdateActionPrice(string? text);

    void UpdateImage(Sprite? sprite);

    void SwitchStateUI(ProgressableUIState state);

    Observable<Unit> UpgradeBtnPressed { get; }

    /// <summary>
    /// Binds the widget to its model; the press observables should be read after this call.
    /// </summary>
    void Initialize(IProgressableUIModel model, IUIElementsConfig config, ISwitcher switcher);

    Observable<Unit> AccumBtnPressed { get; }

    void SetAnimation(string name);

    Observable<Unit> UpgradeLockedBtnPressed { get; }
}
