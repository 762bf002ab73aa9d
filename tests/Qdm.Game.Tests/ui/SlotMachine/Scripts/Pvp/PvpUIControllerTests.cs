/*
 * Checks the PvP screen as a whole: its shipped texts, the hidden state it starts in, and how its
 * attack, bomb, shield, opponent, result and preloader parts follow their models. PvpScreenFixture
 * makes a controller and panel for each test, already bound to each other. Tests then work in two
 * directions: they change a model and read the panel, or click a button and watch the model's
 * command. Only what needs a frame, such as drawn text or a playing animation, has the host run
 * ticks.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using R3;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;

public sealed class PvpUIControllerTests
{
    private readonly PvpScreenFixture screen = new();

    private PvpPanel Panel => screen.Panel;

    private PvpUIController Controller => screen.Controller;

    [Fact]
    public void TheShippedConfigurationNamesTheTemplatesAndTheCoinsPlaceholderOnlyTheAttacksFill()
    {
        var config = PvpScreenFixture.Config;

        Assert.Equal(PvpPanelTemplate.Name, config.PvpPanel!.Name);
        Assert.Equal(PlayerItemViewTemplate.Name, config.PlayerItemView!.Name);
        Assert.Equal(DamageEnemySlotEffectTemplate.Name, config.DamageEnemySlotEffects!.Name);
        Assert.NotNull(config.PVPEnemyProviderDefaultSprite);
        Assert.False(string.IsNullOrEmpty(config.CoinsPattern));
        // Both attack texts need the placeholder, since the number of coins has nowhere else to
        // go.
        Assert.All(new[] { config.AttackSuccessText, config.AttackShieldedText }, text => Assert.Contains(config.CoinsPattern, text));
        // A planted bomb wins nothing, so nothing would fill a placeholder in its text.
        Assert.DoesNotContain(config.CoinsPattern, config.BombResultText, StringComparison.Ordinal);
        Assert.All(new[] { config.AttackAvailableText, config.AttackForbiddenText }, text => Assert.False(string.IsNullOrEmpty(text)));
    }

    [Fact]
    public void EveryPanelOfTheScreenStartsHidden()
    {
        Component[] parts =
        [
            Panel.shieldPanel!, Panel.attackPanel!, Panel.bombPanel!, Panel.attackPreloader!, Panel.bombPreloader!,
            Panel.enemyProvider!, Panel.playersListView!, Panel.revengeListView!, Panel.pvpResultInfoView!,
        ];

        // The part's name is passed as the message, so a failure says which panel was left
        // visible.
        Assert.All(parts, part => Assert.False(part.SceneObject.ActiveSelf, part.Name));
        Assert.Empty(screen.Host.Renderer.ScreenTexts);
    }

    [Fact]
    public void ShowingOrHidingTheAttackPanelStartsItOverFromItsPrompt()
    {
        var model = Controller.AttackUIModel;
        var panel = Panel.attackPanel!;
        // Ordered as prompt, success, blocked; each list of flags below has exactly one true, so
        // the three exclude each other.
        SceneObject[] parts = [panel.startPanel!, panel.successPanel!, panel.blockedPanel!];

        model.IsVisible.Value = true;
        Assert.Equal([true, false, false], parts.Select(p => p.ActiveSelf));
        model.OnSuccess.Execute();
        Assert.Equal([false, true, false], parts.Select(p => p.ActiveSelf));
        model.OnBlocked.Execute();
        Assert.Equal([false, false, true], parts.Select(p => p.ActiveSelf));

        model.IsVisible.Value = false;
        Assert.False(panel.SceneObject.ActiveSelf);
        Assert.Equal([true, false, false], parts.Select(p => p.ActiveSelf));
        // A success reported while the panel is hidden is lost when it is shown, because showing
        // returns to the prompt. A result must therefore be sent after the panel is made visible.
        model.OnSuccess.Execute();
        model.IsVisible.Value = true;
        Assert.Equal([true, false, false], parts.Select(p => p.ActiveSelf));
    }

    [Fact]
    public void TheAttackLabelTakesOnlyTextsSetAfterItWasBound()
    {
        // Spawns a separate panel from the template, since the controller's own is already bound
        // and would leave no moment to set a text before Initialize.
        var panel = screen.Host.Spawn(PvpPanelTemplate.Create()).attackPanel!;
        var model = new PVPUIModel();
        model.PanelText.Value = "set before";

        panel.Initialize(model);
        // The label stays empty: the value the model held when it was bound is not copied over.
        Assert.Equal("", panel.panelText!.Text);
        model.PanelText.Value = "Tap a slot";
        Assert.Equal("Tap a slot", panel.panelText.Text);
        model.PanelText.Value = "Tap a slot";
        Assert.Equal("Tap a slot", panel.panelText.Text);
    }

    [Fact]
    public void TheBombPanelPassesItsButtonAndPlaysTheEmergenceAndTheDropToTheirEnd()
    {
        var model = Controller.BombUIModel;
        var animator = Panel.bombPanel!.animationView!.mainAnimator!;
        var actions = 0;
        var finished = new List<UIAnimation>();
        model.BtnAction.Subscribe(_ => actions++);
        model.AnimationModel.OnAnimationFinish.Subscribe(finished.Add);

        // The raid asks for the bomb before it shows the panel.
        model.AnimationModel.PlayAnimationByTrigger.Execute(UIAnimation.PvpBombEmergence);
        model.IsVisible.Value = true;
        screen.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(nameof(UIAnimation.PvpBombEmergence), animator.GetCurrentAnimatorStateInfo(0).Name);

        screen.Host.Click(Panel.bombPanel.actionButton!);
        Assert.Equal(1, actions);
        model.AnimationModel.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpDoBomb);
        screen.Host.Advance(TimeSpan.FromSeconds(0.3));
        // Still empty for two reasons: the emergence was started without the coroutine command and
        // reports no end, and the drop is not over after 0.3 s.
        Assert.Empty(finished);
        // The return value is not checked here; if 120 ticks pass without a finish, the comparison
        // below fails on the empty list.
        screen.Host.RunUntil(() => finished.Count > 0, maxTicks: 120);

        Assert.Equal([UIAnimation.PvpDoBomb], finished);
    }

    [Fact]
    public void TheShieldPanelResultBoxAndOpponentBlockTurnPressesIntoTheirCommands()
    {
        // The four commands write to one list, so a press that raised the wrong command, or two at
        // once, would show. The expected order is that of the clicks, not of the subscriptions.
        var raised = new List<string>();
        Controller.ShieldUIModel.OnClose.Subscribe(_ => raised.Add("close"));
        Controller.PvpResultInfoUIModel.OkAction.Subscribe(_ => raised.Add("ok"));
        Controller.EnemyProviderUIModel.RevengeAction.Subscribe(_ => raised.Add("revenge"));
        Controller.EnemyProviderUIModel.FriendsAction.Subscribe(_ => raised.Add("friends"));

        Controller.ShieldUIModel.IsVisible.Value = true;
        screen.Host.Click(Panel.shieldPanel!.closeBtn!);
        Controller.ShieldUIModel.IsVisible.Value = false;
        Controller.EnemyProviderUIModel.IsVisible.Value = true;
        screen.Host.Click(Panel.enemyProvider!.revengeButton!);
        screen.Host.Click(Panel.enemyProvider.friendsButton!);
        Controller.PvpResultInfoUIModel.IsVisible.Value = true;
        screen.Host.Click(Panel.pvpResultInfoView!.okButton!);

        Assert.Equal(["close", "revenge", "friends", "ok"], raised);
    }

    [Fact]
    public void TheOpponentBlockAndTheResultBoxShowTheirModels()
    {
        var avatar = new Sprite("friend", new Texture2D("friend", 4, 4));
        var enemy = Controller.EnemyProviderUIModel;
        // Name, icon and text are set while their blocks are still hidden, and must be there once
        // these are shown.
        enemy.Name.Value = "Oskar";
        enemy.Icon.Value = avatar;
        enemy.IsVisible.Value = true;
        Controller.PvpResultInfoUIModel.Text.Value = "Direct hit! You won 350 coins.";
        Controller.PvpResultInfoUIModel.IsVisible.Value = true;
        screen.Host.Step();

        Assert.Same(avatar, Panel.enemyProvider!.icon!.Sprite);
        var texts = screen.Host.Renderer.ScreenTexts.ToList();
        Assert.Contains("Oskar", texts);
        Assert.Contains(texts, t => t.Contains("350 coins", StringComparison.Ordinal));
        Assert.Contains("REVENGE", texts);
        ScreenBounds.AssertAllInside(screen.Host.Renderer);
    }

    [Fact]
    public void APreloaderAlwaysShowsItsSpinnerWhenItIsShown()
    {
        var preloader = Panel.attackPreloader!;
        // The inner spinner is switched off by hand first, so the test passes only if showing the
        // preloader turns it on again.
        preloader.preloader!.SetActive(false);

        Controller.AttackPreloaderUIModel.IsVisible.Value = true;

        Assert.True(preloader.SceneObject.ActiveSelf);
        Assert.True(preloader.preloader.ActiveSelf);
        // The bomb preloader has a model of its own and stays hidden when the attack's is shown.
        Assert.False(Panel.bombPreloader!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void BothListsMakeTheirEntriesThroughOneFactory()
    {
        // Checked first because the comparison below would also pass if both factories were null.
        Assert.NotNull(Panel.playersListView!.playerItemFactory);
        Assert.Same(Panel.playersListView.playerItemFactory, Panel.revengeListView!.playerItemFactory);
        // Only the factory is shared: each list has its own model, so filling one does not go
        // through the other's.
        Assert.NotSame(Controller.PlayersListUIModel, Controller.RevengeListUIModel);
    }
}
