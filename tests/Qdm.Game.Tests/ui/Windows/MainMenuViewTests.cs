/*
 * Checks the main menu's opening, closing and entries, using a window fixture that supplies the
 * controller, the views and the animations. The tests set the panel model's activity flag or click
 * a button, let 30 frames pass where the animator must catch up, and then compare its state. All
 * animation triggers go into one shared list, and some tests add their own entries to it, so a
 * single comparison covers both content and order.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class MainMenuViewTests
{
    private readonly WindowFixture f = new();
    private readonly MainMenuView menu;
    private readonly MainMenuPanelUIModel model;
    private readonly List<string> seen = [];

    public MainMenuViewTests()
    {
        model = f.Controller.MainMenuPanelUIModel;
        menu = f.Window<MainMenuCanvas>().MainMenu!;
        // Subscribed before the menu is updated and before any test acts, so a trigger caused by
        // that update would appear in the list.
        model.UIAnimationModel.PlayAnimationByTrigger.Subscribe(a => seen.Add(a.ToString()));
        f.Controller.UpdateMenu(signedIn: true);
    }

    private Animator Animator => menu.animationView!.mainAnimator!;

    [Fact]
    public void InitialisingClosed_PlaysNothing_AndOpeningSlidesTheMenuIn()
    {
        f.Frames(30);
        // The menu starts closed, so applying the initial inactive value must not play the closing
        // animation.
        Assert.Empty(seen);
        Assert.Equal("Closed", Animator.GetCurrentAnimatorStateInfo(0).Name);

        model.IsActive.Value = true;
        f.Frames(30);

        Assert.Equal(["OpenMainMenu"], seen);
        Assert.Equal("OpenMainMenu", Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Contains("Invite friends", f.Host.Renderer.ScreenTexts);
        Assert.True(menu.backgroundButton!.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AnEntryClick_ClosesTheMenuBeforeTheBindersActionRuns()
    {
        // The entry at index 1 is the shop, the same one that is found by its text below.
        var shop = model.MenuItems[1];
        shop.OnButtonClick.Subscribe(_ => seen.Add("shop, open: " + model.IsActive.Value));
        model.IsActive.Value = true;
        f.Frames(30);

        // This search covers active objects only, so the menu must be open before the entry can be
        // found.
        var view = f.Host.Scene.FindObjectsOfType<MenuItemView>().Single(v => v.text!.Text == "Shop");
        f.Host.Click(view.button!);
        f.Frames(30);

        // The closing trigger comes before the shop's entry, and the flag is already false there,
        // so an action that opens a window does not find the menu still open.
        Assert.Equal(["OpenMainMenu", "CloseMainMenu", "shop, open: False"], seen);
        Assert.Equal("CloseMainMenu", Animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(menu.backgroundButton!.SceneObject.ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheBackAndBackgroundButtons_CloseTheMenu(bool back)
    {
        var backs = 0;
        model.BtnBackOnClick.Subscribe(_ => backs++);
        model.IsActive.Value = true;
        f.Frames(30);

        f.Host.Click(back ? menu.backButton! : menu.backgroundButton!);

        // Both buttons raise the same back command once, and the menu closes without the test's
        // subscriber doing anything for it.
        Assert.Equal(1, backs);
        Assert.False(model.IsActive.Value);
        Assert.Equal(["OpenMainMenu", "CloseMainMenu"], seen);
    }

    [Fact]
    public void AnEntry_ShowsItsPictureAndText()
    {
        // Passing true includes inactive objects, which is needed because the menu is still closed
        // here.
        var item = f.Host.Scene.FindObjectsOfType<MenuItemView>(true).Single(v => v.text!.Text == "Invite friends");

        Assert.Same(ArtLibrary.Default.Get("Avatar"), item.icon!.Sprite);
        Assert.Equal(4, f.Host.Scene.FindObjectsOfType<MenuItemView>(true).Count);
        Assert.Equal(UIAnimation.OpenMainMenu.ToString(), f.Animations.AnimationTriggers.First(a => a.animationType == UIAnimation.OpenMainMenu).TriggerName);
    }
}
