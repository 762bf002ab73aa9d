/*
 * Copies an entry model's picture and text into its widgets once and forwards button clicks to the
 * model's command, until the component is destroyed. A widget left null is skipped, so an entry
 * can lack any of them.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>One main-menu entry.</summary>
public sealed class MenuItemView : Component
{
    public Button? button;

    public TextLabel? text;

    public Image? icon;

    private readonly LifeTime lifeTime = new();

    public void Initialize(MenuItemUIModel model)
    {
        if (icon != null) icon.Sprite = model.Icon;
        if (text != null) text.Text = model.Text;
        if (button != null) lifeTime.AddDispose(button.OnClickAsObservable().Subscribe(_ => model.OnButtonClick.Execute()));
    }

    protected override void OnDestroy() => lifeTime.Release();
}
