using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The slide-in main menu: it slides in and out by its animations as its model opens and closes it.</summary>
public sealed class MainMenuView : Component
{
    public Button? backButton;

    public Button? backgroundButton;

    public Transform? menuItemsContainer;

    public AnimationView? animationView;

    private readonly LifeTime lifeTime = new();

    public void Initialize(MainMenuPanelUIModel model, IMenuItemFactory factory, UIAnimationConfig animationConfig, IWindowConfig windowConfig)
    {
        animationView?.Initialize(model.UIAnimationModel, animationConfig);
        var container = menuItemsContainer ?? Transform;
        foreach (var item in model.MenuItems)
        {
            var view = factory.GetMenuItem(container);
            // Made before any binder subscribes, so the menu starts closing before an entry's action runs.
            lifeTime.AddDispose(item.OnButtonClick.Subscribe(_ => model.IsActive.Value = false));
            view.Initialize(item);
        }
        if (backButton != null) lifeTime.AddDispose(backButton.OnClickAsObservable().Subscribe(_ => model.BtnBackOnClick.Execute()));
        if (backgroundButton != null) lifeTime.AddDispose(backgroundButton.OnClickAsObservable().Subscribe(_ => model.BtnBackOnClick.Execute()));
        lifeTime.AddDispose(model.BtnBackOnClick.Subscribe(_ => model.IsActive.Value = false));
        lifeTime.AddDispose(model.IsActive.Skip(1).Subscribe(active => SetActive(active, model.UIAnimationModel)));
    }

    /// <summary>Slides the menu in or out.</summary>
    public void SetActive(bool active, UIAnimationModel animationModel) =>
        animationModel.PlayAnimationByTrigger.Execute(active ? UIAnimation.OpenMainMenu : UIAnimation.CloseMainMenu);

    protected override void OnDestroy() => lifeTime.Release();
}
