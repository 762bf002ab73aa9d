/*
 * Checks the window controller through the windows it makes on a headless host. A test builds a
 * WindowFixture, calls the controller, steps the host and then reads the scene, the controller's
 * models or the texts drawn. With initialize: false the fixture stops before
 * Controller.Initialize, which is the state the loader and login tests need; otherwise the other
 * windows exist, the loader is hidden and the preloader's first fade is over. Player choices go in
 * as clicks and come back through the login task or the controller's streams.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.UI.Windows;

public sealed class WindowControllerTests
{
    [Fact]
    public void BeforeInitialising_OnlyTheLoaderLoginAndBlockingWindowsExist_AndTheLoaderShows()
    {
        var f = new WindowFixture(initialize: false);

        // Counting the scene's roots catches any further window made too early, which looking up
        // the three expected ones would miss.
        Assert.Equal(3, f.Host.Scene.Roots.Count);
        Assert.True(f.Host.Scene.Find(LoaderScreenTemplate.Name)!.ActiveSelf);
        Assert.False(f.Window<LoginWindow>().SceneObject.ActiveSelf);
        Assert.False(f.Window<BlockingWindow>().SceneObject.ActiveSelf);
        // The information window is made by Initialize, so asking for it earlier throws, while the
        // loader and no-internet calls below already work.
        Assert.Throws<InvalidOperationException>(() => f.Controller.ShowDefaultInformationWindow(InfoMessageType.Attack));

        f.Controller.ShowLoaderScreen(false);
        f.Controller.ShowNoInternetWindow(true);
        Assert.False(f.Host.Scene.Find(LoaderScreenTemplate.Name)!.ActiveSelf);
        Assert.True(f.Window<BlockingWindow>().SceneObject.ActiveSelf);
        // ActiveSelf changes within the call, but texts are read from what was drawn, so a step
        // has to come first.
        f.Host.Step();
        Assert.Contains("No internet connection", f.Host.Renderer.ScreenTexts);
        f.Controller.ShowNoInternetWindow(false);
        Assert.False(f.Window<BlockingWindow>().SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("Anonym", LoginType.Anonymous)]
    [InlineData("Facebook", LoginType.Facebook)]
    public async Task TheLoginChoice_IsAwaited_AndOnlyTheFirstClickCounts(string button, LoginType expected)
    {
        var f = new WindowFixture(initialize: false);
        var login = f.Window<LoginWindow>();

        // The task is kept and not awaited here, because it completes only through the click below
        // and awaiting it now would never return.
        var choice = f.Controller.ShowLoginScreen();
        f.Host.Step();
        Assert.True(login.SceneObject.ActiveSelf);
        Assert.False(choice.IsCompleted);

        f.Host.Click(button == "Anonym" ? login.Anonym! : login.Facebook!);
        // The other button is clicked before the host steps, so a choice settled by the last click
        // of a frame would give the wrong result.
        f.Host.Click(button == "Anonym" ? login.Facebook! : login.Anonym!);
        f.Host.Step();

        Assert.True(choice.IsCompletedSuccessfully);
        Assert.Equal(expected, await choice);
        // Both buttons were released after the choice.
        Assert.Equal(0, login.Anonym!.OnClick.ListenerCount);
        Assert.Equal(0, login.Facebook!.OnClick.ListenerCount);
        // Choosing does not close the window; the caller has to do that with HideLoginScreen.
        Assert.True(login.SceneObject.ActiveSelf);
        f.Controller.HideLoginScreen();
        Assert.False(login.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ThePrivacyPolicy_OpensOncePerClick_HoweverOftenTheLoginWindowWasShown()
    {
        var f = new WindowFixture(initialize: false);
        var login = f.Window<LoginWindow>();

        for (var i = 0; i < 3; i++)
        {
            // The login is left unanswered each time, so nothing but showing and hiding can
            // release the policy button's handler. With the showing after the loop there are four,
            // and a handler added by each would open the page four times.
            _ = f.Controller.ShowLoginScreen();
            f.Controller.HideLoginScreen();
        }
        _ = f.Controller.ShowLoginScreen();
        f.Host.Click(login.PrivacyPolicyButton!);

        var opened = Assert.Single(f.Browser.Opened);
        Assert.Equal("https://www.qdm-game.invalid/policy", opened.AbsoluteUri);
    }

    [Fact]
    public void Initialising_MakesEveryWindowOnce_WithTheConfiguredRowsAndMenuEntries()
    {
        var f = new WindowFixture();

        // Count includes inactive objects, so windows that start hidden are found and one made
        // twice would give 2.
        Assert.Equal(1, f.Count<InformationWindow>());
        Assert.Equal(1, f.Count<ComboNotificationWindow>());
        Assert.Equal(1, f.Count<CoinsLauncher>());
        Assert.Equal(1, f.Count<NotificationBubblesWindow>());
        Assert.Equal(1, f.Count<PreloaderView>());
        Assert.Equal(1, f.Count<CombatLogCanvas>());
        Assert.Equal(1, f.Count<InviteCanvas>());
        Assert.Equal(1, f.Count<MainMenuCanvas>());
        Assert.Equal(1, f.Count<SleepRewardWindow>());
        Assert.Equal(f.Config.MaxCombatLogItemsInPanel, f.Controller.CombatLogPanelUIModel.CombatLogUIModels.Count);
        // The rows exist from the start, one view for each row model, before any combat has been
        // logged.
        Assert.Equal(f.Config.MaxCombatLogItemsInPanel, f.Count<CombatLogView>());
        Assert.Equal(["Play", "Shop", "Combat log"], f.Controller.MainMenuPanelUIModel.MenuItems.Select(i => i.Text));
        // Every overlay starts hidden.
        f.Frames(60);
        // The menu has an entry with the same words, so an empty result shows that the menu is
        // hidden too, not just the log panel.
        Assert.Empty(f.Host.Renderer.TextsContaining("Combat log"));
        Assert.Empty(f.Host.Renderer.TextsContaining("Invite friends"));
        Assert.Empty(f.Host.Renderer.TextsContaining(PreloaderViewTemplate.CoverText));
    }

    [Theory]
    [InlineData(true, new[] { "Play", "Shop", "Combat log", "Invite friends" })]
    [InlineData(false, new[] { "Play", "Shop", "Combat log" })]
    public void UpdatingTheMenu_AddsTheEntriesOfTheSignInState_AndMakesOneViewEach(bool signedIn, string[] entries)
    {
        var f = new WindowFixture();

        // Initialising has already made the first three entries, so the update must not add them
        // again: signed out the list stays at three, signed in it grows to four.
        f.Controller.UpdateMenu(signedIn);

        Assert.Equal(entries, f.Controller.MainMenuPanelUIModel.MenuItems.Select(i => i.Text));
        Assert.Equal(entries, f.Host.Scene.FindObjectsOfType<MenuItemView>(true).Select(v => v.text!.Text));
    }

    /// <summary>
    /// The lengths sit on both sides of each change of wording: 3 and 4, 4 and 5, 6 and 7. The 9
    /// shows that the last wording has no upper limit there.
    /// </summary>
    [Theory]
    [InlineData(1, "Good combo!")]
    [InlineData(3, "Good combo!")]
    [InlineData(4, "Great combo!")]
    [InlineData(5, "Excellent combo!")]
    [InlineData(6, "Excellent combo!")]
    [InlineData(7, "Super excellent combo!")]
    [InlineData(9, "Super excellent combo!")]
    public void TheComboPopUp_IsWordedByTheComboLength(int length, string text)
    {
        var f = new WindowFixture();

        f.Controller.ShowComboNotificationWindow(length);
        f.Host.Step();

        // The full text is compared because a longer wording contains a shorter one apart from its
        // case. Single also fails if the pop-up's text is drawn twice.
        Assert.Equal(text, Assert.Single(f.Host.Renderer.TextsContaining("combo!")).Text);
    }

    [Fact]
    public void TheInformationWindowsShopAndAdButtons_AreRelayedToTheBinders()
    {
        var f = new WindowFixture();
        var window = f.Window<InformationWindow>();
        var tabs = new List<int>();
        var ads = new List<AdsReward>();
        f.Controller.ShowMarketWindow.Subscribe(tabs.Add);
        f.Controller.WatchAds.Subscribe(ads.Add);

        // Each message type brings up its own button, so the four requests reach four buttons.
        // Both lists keep the order of the clicks, which is why coins come before spins among the
        // tabs and after them among the ads.
        f.Controller.ShowDefaultInformationWindow(InfoMessageType.NoMoney);
        f.Host.Click(window.goToMarketButton!);
        f.Controller.ShowDefaultInformationWindow(InfoMessageType.NoSpins);
        f.Host.Click(window.goToMarketButton2!);
        f.Controller.ShowDefaultInformationWindow(InfoMessageType.NoSpinsRewarded);
        f.Host.Click(window.watchAdsSpinsButton!);
        f.Controller.ShowDefaultInformationWindow(InfoMessageType.NoMoneyRewarded);
        f.Host.Click(window.watchAdsCoinsButton!);

        Assert.Equal([InformationWindow.COINS_TAB_ID, InformationWindow.SPIN_TAB_ID], tabs);
        Assert.Equal([AdsReward.Spins, AdsReward.Coins], ads);
        Assert.False(window.background!.ActiveSelf);
    }

    [Fact]
    public void ANewRequest_ReplacesWhatAWindowShows()
    {
        var f = new WindowFixture();
        var window = f.Window<InformationWindow>();

        f.Controller.ShowCombatNotificationWindow(InfoMessageType.Attack, true, 10);
        // A bomb message brings its own wording, so the header and text passed here must not reach
        // the screen. The attack picture from the call before must go as well.
        f.Controller.ShowInformationWindow("ignored header", "ignored text", InfoMessageType.Bomb);
        f.Host.Step();

        Assert.False(window.attackImage!.SceneObject.ActiveSelf);
        Assert.True(window.bombImage!.SceneObject.ActiveInHierarchy);
        Assert.Empty(f.Host.Renderer.TextsContaining("ignored"));
        Assert.Equal(InfoMessageType.Bomb, window.Current);

        f.Controller.ShowSleepRewardWindow(5, 300);
        // Zero spins moves the window from the joint panel to the gold-only one, so the earlier
        // spins text has to vanish and not just change.
        f.Controller.ShowSleepRewardWindow(0, 150);
        f.Host.Step();
        Assert.Contains("150 gold!", f.Host.Renderer.ScreenTexts);
        Assert.DoesNotContain("5 spins!", f.Host.Renderer.ScreenTexts);
    }

    [Fact]
    public void TheTimeAwayReward_ComesFirst_AndTheCombatLogOpenedMeanwhileShowsOnceItIsCollected()
    {
        var f = new WindowFixture();
        var sleep = f.Window<SleepRewardWindow>();
        var collected = 0;
        f.Controller.SleepRewardCollected.Subscribe(_ => collected++);

        f.Controller.ShowSleepRewardWindow(5, 300);
        // The log is asked for once, while the reward is still up, and the flag is not touched
        // again. The request has to be held back and not dropped, since only the OK click below
        // lets the panel appear.
        f.Controller.CombatLogPanelUIModel.IsActive.Value = true;
        f.Host.Step();
        Assert.Contains("300 gold!", f.Host.Renderer.ScreenTexts);
        Assert.Empty(f.Host.Renderer.TextsContaining("Combat log"));

        f.Host.Click(sleep.okButton!);
        f.Host.Step();

        Assert.Equal(1, collected);
        Assert.DoesNotContain("300 gold!", f.Host.Renderer.ScreenTexts);
        Assert.Single(f.Host.Renderer.TextsContaining("Combat log"));
    }

    [Fact]
    public void TheCoinBurst_LaunchesTheLaunchersOwnCount()
    {
        var f = new WindowFixture();
        var launcher = f.Window<CoinsLauncher>();

        f.Controller.PlayCoinParticleAnimation();

        // The curve's value at Count is itself the number of coins; it is not multiplied by Count
        // again. MathF.Round takes halves to the even number, so 2.5 would give 2.
        Assert.Equal((int)MathF.Round(launcher.countMult.Evaluate(launcher.Count)), launcher.particleSystemComponent!.ParticleCount);
        // Without this, a curve that evaluates to zero would pass the comparison above with no
        // coins launched.
        Assert.True(launcher.particleSystemComponent.ParticleCount > 0);
    }

    [Fact]
    public void TheNameWindow_SendsTheEnteredName()
    {
        var f = new WindowFixture();
        var names = new List<string>();
        var entered = new OrderedCommand<string>();
        entered.Subscribe(names.Add);

        f.Controller.ShowInformationWindow(new WindowData(InfoMessageType.Name), entered);
        var name = f.Window<NameWindow>();
        // The field needs the focus before typed characters reach it. Enter and the button are
        // then both used, and the single entry expected in the list means that together they send
        // the name once.
        f.Host.Click(name.inputField!);
        f.Host.Type("Ann");
        f.Host.PressKey(Qdm.Platform.Engine.Input.Key.Enter);
        f.Host.Click(name.btn!);

        Assert.Equal(["Ann"], names);
        Assert.False(f.Window<InformationWindow>().background!.ActiveSelf);
    }
}
