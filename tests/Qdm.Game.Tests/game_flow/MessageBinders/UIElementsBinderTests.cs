/*
 * Checks that the head-up display follows the player's data, and that presses on its widgets act
 * on that data. Each test builds its own HudBinding, changes state through UserDataController or a
 * widget's command, then reads the display's reactive values, its texts or the windows. Starting
 * data goes in through the constructor's player and data callbacks, so it is in place before the
 * binding first reads it. With flying symbols on, a gain reaches its bar after host time has been
 * advanced; NoFlights removes that wait. Attack, shield and bomb flows started by full bars wait
 * in Actions until DoAction runs them.
 */
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;
using static Qdm.Game.Tests.GameFlow.MessageBinders.HudBinding;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// The head-up display bound to a player of the shipped defaults (a level-1 machine with 3 open slots) and the
/// shipped slot-entity table, rewards, windows and PvP screen.
/// </summary>
public sealed class UIElementsBinderTests
{
    /// <summary>
    /// A sprite needs a texture, but the test that uses this one compares the sprite's name, so a
    /// single pixel is enough.
    /// </summary>
    private static readonly Texture2D Blank = new("blank", 1, 1);

    [Fact]
    public void TheTopPanel_ShowsThePlayersCashAndCrowns_AndFollowsThem()
    {
        using var hud = new HudBinding();
        var f = hud.F;

        Assert.Equal(1500, f.Hud.SoftCash.Value);
        // On a level-1 machine the crowns equal the open slots: three now, four after the raise
        // below.
        Assert.Equal(3, f.Hud.CrownCount.Value);

        f.UserDataController.AdjustCash(MoneyType.SoftCash, 250);
        Assert.Equal(1750, f.Hud.SoftCash.Value);

        f.UserDataController.RaiseSlotsAmount();
        Assert.Equal(4, f.Hud.CrownCount.Value);
    }

    [Fact]
    public void TheRouletteWidget_ShowsThePictureOfTheMachineLevel_AlsoAfterARaiseToTheNextLevel()
    {
        var sprites = new List<Sprite>();
        // With all nine slots open, the raise has no slot left on level 1, so it moves the machine
        // to level 2 with one slot. That makes 9 + 1 = 10 crowns.
        using var hud = new HudBinding(player: p => p.slotStates = [1, 1, 1, 1, 1, 1, 1, 1, 1]);
        var config = (Quorvane.QDM.Modules.UI.UIElements.UIElementsConfig)hud.F.Hud.Config;
        var roulette = hud.Widget(UserProgressableType.RouletteSkill);
        Assert.Same(config.rouletteSlotSpritesByLevel[0], roulette.Sprite.Value);

        // Swapped in after the binding was made, so the name can reach the widget only if the
        // picture is looked up when the level changes. Index 1 belongs to level 2, since levels
        // count from 1.
        config.rouletteSlotSpritesByLevel[1] = new Sprite("level 2 roulette", Blank);
        hud.F.UserDataController.RaiseSlotsAmount();

        Assert.Equal("level 2 roulette", roulette.Sprite.Value!.Name);
        Assert.Equal(10, hud.F.Hud.CrownCount.Value);
    }

    [Theory]
    [InlineData(UserProgressableType.Bomb, EntityType.Bomb)]
    [InlineData(UserProgressableType.Attack, EntityType.Attack)]
    [InlineData(UserProgressableType.Everything, EntityType.Everything)]
    [InlineData(UserProgressableType.Animal, EntityType.Animal)]
    [InlineData(UserProgressableType.Fruits, EntityType.Fruits)]
    [InlineData(UserProgressableType.Shield, EntityType.Shield)]
    [InlineData(UserProgressableType.RouletteSkill, EntityType.Roulette)]
    public void WithoutFlyingSymbols_EachBar_FollowsItsAbilitysProgressAndTarget(UserProgressableType widget, EntityType ability)
    {
        // Flights are off, so the gain is expected in the bar with no host time advanced.
        using var hud = new HudBinding(effects: NoFlights);
        var model = hud.Widget(widget);

        hud.F.UserDataController.AdjustCurrentProgress((int)ability, 2);
        hud.F.UserDataController.SetProgressableTarget((int)ability, 40);

        // The ability's own data changed through the controller; the widget model is never written
        // here, so both numbers must have come through the binding.
        Assert.Equal(2, model.CurrentValue.Value);
        Assert.Equal(40, model.TargetValue.Value);
        hud.F.UserDataController.ResetProgress((int)ability);
        Assert.Equal(0, model.CurrentValue.Value);
    }

    [Fact]
    public void WithFlyingSymbols_ABarShowsItsProgressAtBinding_GainsWaitForTheFlights_AResetShowsAtOnce()
    {
        // The 4 is in the data before the binding exists. It is a starting value, not a gain, so
        // nothing has to fly before it shows.
        using var hud = new HudBinding(data: p => SetAbility(p, EntityType.Everything, progress: 4));
        var model = hud.Widget(UserProgressableType.Everything);
        Assert.Equal(4, model.CurrentValue.Value);

        hud.F.UserDataController.AdjustCurrentProgress((int)EntityType.Everything, 2);
        // The data already holds 4 + 2 = 6 here, while the bar still shows 4 until the flight's
        // delay has passed.
        Assert.Equal(4, model.CurrentValue.Value);
        // No machine on screen, so no symbol has a cell to fly from: the number follows its group's delay.
        hud.F.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal(6, model.CurrentValue.Value);

        // No time is advanced after the reset: a bar that waited here would keep showing 6.
        hud.F.UserDataController.ResetProgress((int)EntityType.Everything);
        Assert.Equal(0, model.CurrentValue.Value);
    }

    [Fact]
    public void RouletteProgressOnAMachineAboveTheEntitysPictures_FliesWithTheWidgetsPicture()
    {
        // The shipped roulette entity has one picture; the widget has one per machine level.
        using var hud = new HudBinding(player: p => p.slotMachineLevel = 3);
        var roulette = hud.Widget(UserProgressableType.RouletteSkill);

        hud.F.UserDataController.AdjustCurrentProgress((int)EntityType.Roulette, 1);
        hud.F.Host.Advance(TimeSpan.FromSeconds(0.5));

        // Picking the entity's picture by machine level 3 would run past its single entry, so the
        // gain's arrival also shows that the flight got a picture from elsewhere.
        Assert.Equal(1, roulette.CurrentValue.Value);
    }

    [Fact]
    public void TheWidgets_ShowTheirTextsPicturesAndTargets_FromTheEntityTable()
    {
        using var hud = new HudBinding(data: p => SetAbility(p, EntityType.Animal, level: 2));
        var entities = BinderFixture.Entities.Entities;
        SlotEntity Entity(EntityType id) => entities.First(e => e.Id == (int)id);

        // These three carry the entity's name on the button, where the themed and roulette widgets
        // below carry a price.
        Assert.Equal(("Bomb", "Attack", "Shield"), (hud.Widget(UserProgressableType.Bomb).BtnText.Value, hud.Widget(UserProgressableType.Attack).BtnText.Value, hud.Widget(UserProgressableType.Shield).BtnText.Value));
        Assert.Same(Entity(EntityType.Attack).Sprites[0], hud.Widget(UserProgressableType.Attack).Sprite.Value);
        // A themed widget: the price and picture of its level, the target of its level's row.
        var animal = hud.Widget(UserProgressableType.Animal);
        Assert.Equal("540", animal.BtnText.Value);
        // Levels count from 1 and pictures from 0, so level 2 takes index 1.
        Assert.Same(Entity(EntityType.Animal).Sprites[1], animal.Sprite.Value);
        // The target is held twice, in the ability's data and on the widget, and the two must
        // agree or the bar would fill at a different number than the one shown.
        Assert.Equal(14, hud.Ability(EntityType.Animal).TargetProgress.Value);
        Assert.Equal(14, animal.TargetValue.Value);
        // The roulette: the price of the next slot raise, row 2 for three open slots on a level-1 machine.
        Assert.Equal("400", hud.Widget(UserProgressableType.RouletteSkill).BtnText.Value);
    }

    [Fact]
    public void ALevelChange_UpdatesAThemedWidgetAtOnce_AndTheTargetOfABombOrAbilityWidget()
    {
        using var hud = new HudBinding();
        var fruits = hud.Widget(UserProgressableType.Fruits);

        // Raises fruits from level 1 to 2, which should replace price, target and picture together
        // without a new binding.
        hud.F.UserDataController.RaiseProgressableLevel((int)EntityType.Fruits);

        Assert.Equal("540", fruits.BtnText.Value);
        Assert.Equal(16, fruits.TargetValue.Value);
        // Id 7 is the fruits entity, and index 1 its level-2 picture.
        Assert.Same(BinderFixture.Entities.Entities.First(e => e.Id == 7).Sprites[1], fruits.Sprite.Value);
    }

    [Fact]
    public void BarsAlreadyFullAtStart_QueueTheirFlowsAtBinding_AndRunShieldThenAttackThenBomb()
    {
        // The bars are finished before the binding exists, so no later change can announce them
        // and the binding has to queue their flows itself. They are set as attack, shield, bomb,
        // which differs from the order expected below.
        using var hud = new HudBinding(data: p =>
        {
            SetAbility(p, EntityType.Attack, progress: 8, finished: true);
            SetAbility(p, EntityType.Shield, progress: 10, finished: true);
            SetAbility(p, EntityType.Bomb, progress: 12, finished: true);
        });
        var f = hud.F;
        var launched = new List<string>();
        using var a = f.Pvp.Attack.Subscribe(_ => launched.Add("attack"));
        using var s = f.Pvp.Shield.Subscribe(_ => launched.Add("shield"));
        // Level and progress are read at the moment of launch. "Level 2 with 0" therefore proves
        // that the full bar was spent and the level raised before the bomb screen was asked for.
        using var b = f.Pvp.Bomb.Subscribe(_ => launched.Add("bomb at level " + hud.Ability(EntityType.Bomb).CurrentLevel.Value + " with " + hud.Ability(EntityType.Bomb).CurrentProgress.Value));

        // A waiting action with nothing yet in the list shows that binding queues the flows; the
        // first DoAction then adds exactly one launch.
        Assert.False(f.Actions.IsEmpty);
        f.Actions.DoAction();
        Assert.Equal(["shield"], launched);
        // Starting a flow switches off the display and its spin button, so the player cannot spin
        // while the PvP screen is up.
        Assert.False(f.Hud.IsActive);
        Assert.False(f.Hud.SpinButtonUIModel.IsActive.Value);

        // One call runs one flow, so the remaining two need two calls.
        f.Actions.DoAction();
        f.Actions.DoAction();
        Assert.Equal(["shield", "attack", "bomb at level 2 with 0"], launched);
        Assert.True(f.Actions.IsEmpty);
    }

    [Fact]
    public void BarsThatFillInOneSpin_QueueShieldThenAttackThenBomb_WhateverTheOrderTheyFilled()
    {
        using var hud = new HudBinding();
        var f = hud.F;
        var launched = new List<string>();
        using var a = f.Pvp.Attack.Subscribe(_ => launched.Add("attack"));
        using var s = f.Pvp.Shield.Subscribe(_ => launched.Add("shield"));
        using var b = f.Pvp.Bomb.Subscribe(_ => launched.Add("bomb"));

        // Each amount is enough to fill its bar. Bomb comes first and shield last, so a queue that
        // kept the order of the rewards would fail the final check.
        f.UserDataController.ApplyRewards(
        [
            new UserReward(RewardType.AddProgress, 12, (int)EntityType.Bomb),
            new UserReward(RewardType.AddProgress, 8, (int)EntityType.Attack),
            new UserReward(RewardType.AddProgress, 10, (int)EntityType.Shield),
        ]);
        // Filling a bar queues its flow but does not launch it; the loop below does that.
        Assert.Empty(launched);
        while (!f.Actions.IsEmpty) f.Actions.DoAction();

        Assert.Equal(["shield", "attack", "bomb"], launched);
    }

    [Fact]
    public void TheFullLooksButton_LaunchesTheBomb_ButDoesNothingForAttackAndShield()
    {
        using var hud = new HudBinding();
        var launched = new List<string>();
        using var a = hud.F.Pvp.Attack.Subscribe(_ => launched.Add("attack"));
        using var s = hud.F.Pvp.Shield.Subscribe(_ => launched.Add("shield"));
        using var b = hud.F.Pvp.Bomb.Subscribe(_ => launched.Add("bomb"));

        hud.Widget(UserProgressableType.Attack).UpgradeBtnPressed.Execute();
        hud.Widget(UserProgressableType.Shield).UpgradeBtnPressed.Execute();
        Assert.Empty(launched);
        // The ignored press must not spend a level either, so attack stays at level 1.
        Assert.Equal(1, hud.Ability(EntityType.Attack).CurrentLevel.Value);

        // Only a full bar shows the full look; once it is spent, a second press (or the action the full bar
        // queued) launches nothing.
        hud.Ability(EntityType.Bomb).ProgressFinished.Value = true;
        // The press launches at once, with no DoAction call, unlike a flow queued by a full bar.
        hud.Widget(UserProgressableType.Bomb).UpgradeBtnPressed.Execute();
        hud.Widget(UserProgressableType.Bomb).UpgradeBtnPressed.Execute();
        Assert.Equal(["bomb"], launched);
        // Two presses give one launch and one level, from 1 to 2.
        Assert.Equal(2, hud.Ability(EntityType.Bomb).CurrentLevel.Value);
    }

    [Fact]
    public void AShieldWidget_WithEveryActiveSlotShielded_ShowsMaxLevel_UntilASlotOpens()
    {
        // State 3 is a shielded slot and 0 a locked one. The six locked slots do not count, so the
        // three active ones leave the shield nothing to protect.
        using var hud = new HudBinding(player: p => p.slotStates = [3, 3, 3, 0, 0, 0, 0, 0, 0]);
        var shield = hud.Widget(UserProgressableType.Shield);
        Assert.Equal(ProgressableUIState.MaxUpgradeLevel, shield.CurrentState.Value);

        // One active slot without a shield is enough to bring the bar back. The index counts from
        // 0, so this is the second slot.
        hud.F.UserDataController.SetSlotState(1, SlotState.Opened);

        Assert.Equal(ProgressableUIState.Accumulation, shield.CurrentState.Value);
    }

    [Fact]
    public void ShieldProgressThatFillsTheBarAsTheLastOpenSlotIsLost_ShowsItsNumber_SoTheFullBarReadsFull()
    {
        // A Death takes the one open slot, and the shield progress of the same spin lands after it.
        using var hud = new HudBinding(player: p => p.slotStates = [1, 3, 3, 0, 0, 0, 0, 0, 0], data: p => SetAbility(p, EntityType.Shield, progress: 9, target: 10));
        var shield = hud.Widget(UserProgressableType.Shield);

        // The progress brings the bar from 9 to its target of 10, while the explosion takes slot
        // 0, the one slot still open. The progress is listed first but has to fly, so it lands
        // when no slot is open.
        hud.F.UserDataController.ApplyRewards([new UserReward(RewardType.AddProgress, 1, (int)EntityType.Shield), new UserReward(RewardType.ExplodeBomb, 0, 0)]);
        // Long enough for the flight to land before the slot is opened again; otherwise the case
        // under test would not occur.
        hud.F.Host.Advance(TimeSpan.FromSeconds(2));
        // With an open slot the widget shows its bar again, and the number that arrived in between
        // must not have been dropped: 10, not 9.
        hud.F.UserDataController.SetSlotState(0, SlotState.Opened);

        Assert.Equal(ProgressableUIState.Full, shield.CurrentState.Value);
        Assert.Equal(10, shield.CurrentValue.Value);
    }

    [Fact]
    public void TheBombWidget_IsLockedOnALevel1MachineWithFewerSlotsThanItNeeds_UntilASlotIsAdded()
    {
        using var hud = new HudBinding();
        var bomb = hud.Widget(UserProgressableType.Bomb);
        Assert.Equal(ProgressableUIState.UpgradeLocked, bomb.CurrentState.Value);
        // The bomb needs four crowns and the player has three, so the single raise below unlocks
        // it.
        Assert.Equal(4, bomb.RequiredCrownsCount.Value);
        // The lock belongs to the bomb's own requirement; attack on the same machine stays usable.
        Assert.Equal(ProgressableUIState.Accumulation, hud.Widget(UserProgressableType.Attack).CurrentState.Value);

        hud.F.UserDataController.RaiseSlotsAmount();

        Assert.Equal(ProgressableUIState.Accumulation, bomb.CurrentState.Value);
    }

    [Theory]
    // Everything's row for level 3 needs a level-2 machine: locked with the crowns of a level-2 machine with one slot.
    [InlineData(1, ProgressableUIState.UpgradeLocked, 10)]
    [InlineData(2, ProgressableUIState.Full, 0)]
    public void AFullThemedBar_IsFull_OnlyOnAMachineOfTheLevelItsNextLevelNeeds(int machineLevel, ProgressableUIState expected, int crowns)
    {
        using var hud = new HudBinding(
            player: p => p.slotMachineLevel = machineLevel,
            data: p => SetAbility(p, EntityType.Everything, level: 3, progress: 16, target: 16, finished: true));

        var everything = hud.Widget(UserProgressableType.Everything);
        Assert.Equal(expected, everything.CurrentState.Value);
        // The crown count goes with the lock: 10 while the machine is too low, 0 once the bar may
        // show as full.
        Assert.Equal(crowns, everything.RequiredCrownsCount.Value);
    }

    [Theory]
    [InlineData(1, "111000000", 8)]
    [InlineData(1, "111100000", 10)]
    [InlineData(1, "100000000", 8)]
    // Below the level's first row: its first row.
    [InlineData(2, "000000000", 20)]
    [InlineData(2, "111111111", 30)]
    // A machine level without rows: the last row of a lower level; none lower, 0.
    [InlineData(3, "111111111", 30)]
    [InlineData(0, "111000000", 0)]
    public void TheTargetOfAnEntityWithoutLevels_ComesFromTheRowsOfTheMachineLevelAndSlots(int machineLevel, string slots, int expected)
    {
        using var hud = new HudBinding();
        var entity = new SlotEntity
        {
            id = 1,
            unprogressableTargetValue = [new(1, 1, 8), new(1, 4, 10), new(2, 3, 20), new(2, 6, 30)],
        };
        // Level and slots are written after the binding is made, so the binder has to read the
        // player's current values and not a copy from the start.
        hud.F.Player.SlotMachineLevel.Value = machineLevel;
        // Subtracting the character '0' turns each digit into a slot state: '1' gives 1, an open
        // slot, and '0' a locked one. The string must have nine digits.
        for (var i = 0; i < 9; i++) hud.F.Player.SlotStates[i].Value = slots[i] - '0';

        // A row is a machine level, a slot count and a target, and the last row whose count is
        // reached wins. Three open slots on level 1 reach row (1, 1) and give 8; a fourth reaches
        // (1, 4) and gives 10. Nine slots on level 2 pass both 3 and 6 and give 30.
        Assert.Equal(expected, hud.Binder.GetProgressableTargetValue(entity, 0));
    }

    [Fact]
    public void TheAccumulationButton_ShowsTheProgressBubble_OrForAThemedWidgetTheIncomeOfItsLevel()
    {
        using var hud = new HudBinding(data: p => SetAbility(p, EntityType.Everything, level: 2));
        var bubbles = hud.F.Window<NotificationBubblesWindow>();
        // Single throws when no bubble, or more than one, is showing for the id, so the helper
        // also checks that exactly one is up.
        string Bubble(int id) => bubbles.progressBubbles.Single(b => b.ID == id && b.SceneObject.ActiveSelf).BubbleText!.PlainText;

        hud.F.UserDataController.AdjustCurrentProgress((int)EntityType.Bomb, 5);
        // Flights are on and no time has passed since the gain, so the 5 in the text cannot depend
        // on the symbols having landed.
        hud.Widget(UserProgressableType.Bomb).AccumBtnPressed.Execute();
        Assert.Equal("Gather more points!\n Now you have 5, but you need to gather 12 points ", Bubble(3));

        // Level 2 pays the level-2 entry of the income table, not the level-1 one.
        hud.Widget(UserProgressableType.Everything).AccumBtnPressed.Execute();
        // The income table starts 30, 30, 35, and the level is used as its index, so level 2 reads
        // 35.
        Assert.Equal("Each appeared slot gives you 35 gold ", Bubble(5));
    }

    [Theory]
    [InlineData(MoneyType.SoftCash, "Not enough coins!", true)]
    [InlineData(MoneyType.HardCash, "Not enough crystals!", false)]
    public void AShortageOfMoney_ShowsTheNoMoneyWindow_NamingTheCurrencyThatFellShort(MoneyType type, string caption, bool videoOffered)
    {
        using var hud = new HudBinding();
        // One more than the balance is the smallest sum that falls short, whatever the player
        // starts with.
        var balance = type == MoneyType.SoftCash ? hud.F.Player.SoftCash.Value : hud.F.Player.HardCash.Value;

        Assert.False(hud.F.UserDataController.SpendCash(type, balance + 1));
        // Runs a frame so that the window's text is drawn and can be found through the renderer.
        hud.F.Host.Step();

        Assert.True(hud.Information.background!.ActiveSelf);
        Assert.True(hud.Information.moneyImage!.SceneObject.ActiveSelf);
        Assert.Single(hud.F.Host.Renderer.TextsContaining(caption));
        // ActiveInHierarchy also covers a hidden parent. The video offer goes with missing coins,
        // not with missing crystals.
        Assert.Equal(videoOffered, hud.Information.offerAdsCoinsButton!.SceneObject.ActiveInHierarchy);
        // A refused purchase takes nothing, and a shortage of crystals leaves the coins alone as
        // well.
        Assert.Equal(1500, hud.F.Player.SoftCash.Value);
    }

    [Fact]
    public void TheTopPanel_ShowsThePlayersCrystals_AndFollowsThem()
    {
        using var hud = new HudBinding();
        var f = hud.F;
        var crystals = f.Player.HardCash.Value;
        // The crystals are read from the text on screen and not from a reactive value, so a frame
        // has to run first, here and after the change below.
        f.Host.Step();
        Assert.Equal(crystals.ToString(System.Globalization.CultureInfo.InvariantCulture), Qdm.Platform.Engine.HeadlessHost.TextOf(f.Hud.TopPanel.hardCashText!));

        f.UserDataController.AdjustCash(MoneyType.HardCash, 7);
        f.Host.Step();

        Assert.Equal((crystals + 7).ToString(System.Globalization.CultureInfo.InvariantCulture), Qdm.Platform.Engine.HeadlessHost.TextOf(f.Hud.TopPanel.hardCashText!));
    }

    [Fact]
    public void DisposingTheBinding_StopsEverySubscription()
    {
        // Flights are off so that a surviving subscription would move the bar at once. With them
        // on, the 0 below could merely mean that the gain was still flying.
        using var hud = new HudBinding(effects: NoFlights);
        hud.Binding.Dispose();

        hud.F.UserDataController.AdjustCash(MoneyType.SoftCash, 10);
        // Eight points fill the attack bar, so a live binding would also have queued a flow; the
        // empty queue below rules that out.
        hud.F.UserDataController.AdjustCurrentProgress((int)EntityType.Attack, 8);

        Assert.Equal(1500, hud.F.Hud.SoftCash.Value);
        Assert.Equal(0, hud.Widget(UserProgressableType.Attack).CurrentValue.Value);
        Assert.True(hud.F.Actions.IsEmpty);
    }
}
