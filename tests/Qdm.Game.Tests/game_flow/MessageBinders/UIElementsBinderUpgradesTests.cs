/*
 * Covers buying from the head-up display: a slot raise on the roulette widget, a level on a themed
 * widget, and the refusal when cash is short. A test sets cash, slots and bar through HudBinding's
 * callbacks, executes the widget's UpgradeBtnPressed, and checks the player's data, the analytics
 * count and what the widget shows next. A themed purchase also plays an upgrade panel and an
 * information window, so that test has to run frames and click the window's button before the
 * widget returns. The last test checks the formula that picks the price row for a slot raise.
 */
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Windows;
using static Qdm.Game.Tests.GameFlow.MessageBinders.HudBinding;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// Slot raises and themed levels bought from the head-up display, over the shipped prices (roulette rows 150,
/// 250, 400, 600, ... 2500, then 300 for a level-2 machine's first raise; themed rows 300, 540, 970, ...) and the
/// shipped income table (Everything pays 30, 30, 35, 42, ... by level).
/// </summary>
public sealed class UIElementsBinderUpgradesTests
{
    /// <summary>
    /// The event id carries the level and open slots from before the raise. Three slots pay 400 and
    /// next see 600; nine slots pay the last level-1 row, 2500, and next see the 300 of level 2.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 1, 1, 0, 0, 0, 0, 0, 0 }, 400, "qdm:core:slotmachine_upgraded:1:3", "600", 1, 4)]
    [InlineData(new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1 }, 2500, "qdm:core:slotmachine_upgraded:1:9", "300", 2, 10)]
    public void ASlotRaise_PaysTheRowOfTheMachine_ReportsIt_AndShowsTheNextPrice(int[] slots, int price, string eventId, string nextPrice, int levelAfter, int crownsAfter)
    {
        using var hud = new HudBinding(
            player: p =>
            {
                p.slotStates = [.. slots];
                // Covers the dearer of the two cases, so a wrong price shows up as a wrong balance
                // and not as a refusal.
                p.softCash = 10000;
            },
            data: p => SetAbility(p, EntityType.Roulette, progress: 6, finished: true));
        var roulette = hud.Widget(UserProgressableType.RouletteSkill);
        Assert.Equal(ProgressableUIState.Full, roulette.CurrentState.Value);

        roulette.UpgradeBtnPressed.Execute();

        Assert.Equal(10000 - price, hud.F.Player.SoftCash.Value);
        Assert.Equal(1, hud.F.Count(eventId));
        Assert.Equal(levelAfter, hud.F.Player.SlotMachineLevel.Value);
        // Crowns are nine for each completed machine level plus the open slots: 3 + 1 = 4 in the
        // first case, 9 + 1 = 10 in the second.
        Assert.Equal(crownsAfter, hud.F.Player.CrownsCount);
        Assert.Equal(crownsAfter, hud.F.Hud.CrownCount.Value);
        Assert.Equal(nextPrice, roulette.BtnText.Value);
        // The purchase raises the roulette ability from level 1 to 2 and empties its bar, which
        // takes the widget out of the full state.
        Assert.Equal((2, 0), (hud.Ability(EntityType.Roulette).CurrentLevel.Value, hud.Ability(EntityType.Roulette).CurrentProgress.Value));
        Assert.Equal(ProgressableUIState.Accumulation, roulette.CurrentState.Value);
        // Asked for after the press, since the target can depend on the machine's new level and
        // slots. The 1 is one below the ability's new level, 2.
        Assert.Equal(hud.Binder.GetProgressableTargetValue(BinderFixture.Entities.Entities.First(e => e.Id == 4), 1), roulette.TargetValue.Value);
    }

    [Fact]
    public void AThemedLevel_PaysItsRow_ShowsTheNewIncome_AndFliesTheUpgradePanelThereAndBack()
    {
        using var hud = new HudBinding(
            player: p => p.softCash = 10000,
            data: p => SetAbility(p, EntityType.Everything, level: 2, progress: 12, target: 12, finished: true));
        var f = hud.F;
        // Id 5 is Everything. Its pictures count from 0, so level 2 is index 1 and level 3 index
        // 2.
        var sprites = BinderFixture.Entities.Entities.First(e => e.Id == 5).Sprites;
        var everything = hud.Widget(UserProgressableType.Everything);
        Assert.Equal(ProgressableUIState.Full, everything.CurrentState.Value);

        everything.UpgradeBtnPressed.Execute();

        // The price comes from the row of the level being left: 540 at level 2. The button then
        // offers the next row, 970.
        Assert.Equal(10000 - 540, f.Player.SoftCash.Value);
        Assert.Equal(1, f.Count("qdm:core:progressable_upgraded:5"));
        Assert.Equal((3, 0), (hud.Ability(EntityType.Everything).CurrentLevel.Value, hud.Ability(EntityType.Everything).CurrentProgress.Value));
        Assert.Equal(("970", 16), (everything.BtnText.Value, everything.TargetValue.Value));
        Assert.Same(sprites[2], everything.Sprite.Value);
        Assert.Equal(ProgressableUIState.Accumulation, everything.CurrentState.Value);
        // The widget hides while the panel stands in for it, although its price, target and
        // picture are already the new ones.
        Assert.False(everything.IsVisible.Value);

        var panel = f.Host.Scene.FindObjectOfType<ProgressableEffectPanelView>()!;
        Assert.All(panel.oldSprites, r => Assert.Same(sprites[1], r.Sprite));
        Assert.All(panel.newSprites, r => Assert.Same(sprites[2], r.Sprite));

        var window = hud.Information.windowViews.Single(v => v.Type == InfoMessageType.UpgradeEntity).View!;
        Assert.True(window.SceneObject.ActiveSelf);
        Assert.Equal("Upgraded!", window.header!.Text);
        // The income for the new level 3 against that of level 2, entries 3 and 2 of the table.
        Assert.Equal("Each landing now pays 42 gold instead of 35.", window.body[0].Text);
        Assert.Same(sprites[2], window.icon!.Sprite);

        // Thirty frames without a click show that the panel waits for the player and does not
        // return by itself.
        f.Frames(30);
        Assert.False(everything.IsVisible.Value);
        f.Host.Click(window.btn!);
        // Time for the flight back, after which the widget is visible again and the panel has been
        // destroyed.
        f.Frames(120);

        Assert.True(everything.IsVisible.Value);
        Assert.False(panel.IsAlive);
    }

    [Theory]
    [InlineData(UserProgressableType.RouletteSkill, EntityType.Roulette)]
    [InlineData(UserProgressableType.Everything, EntityType.Everything)]
    public void WithTooLittleCash_NothingIsBought_AndTheNoMoneyWindowShows(UserProgressableType widget, EntityType ability)
    {
        // 100 is below both prices in question: 400 for a fourth slot and 300 for the first themed
        // level.
        using var hud = new HudBinding(player: p => p.softCash = 100);
        var f = hud.F;

        // The bar is not filled first. The press still gets as far as the price, which is why the
        // no-money window can appear.
        hud.Widget(widget).UpgradeBtnPressed.Execute();

        Assert.Equal(100, f.Player.SoftCash.Value);
        Assert.Equal(1, hud.Ability(ability).CurrentLevel.Value);
        Assert.Equal(3, f.Player.ActiveSlotsCount);
        Assert.True(hud.Widget(widget).IsVisible.Value);
        // Counts cannot be negative, so a sum of 0 means neither event was sent, whichever widget
        // was pressed.
        Assert.Equal(0, f.Count(AnalyticsEvents.SlotMachineUpgradedId(1, 3)) + f.Count(AnalyticsEvents.ProgressableUpgradedId((int)ability)));
        Assert.True(hud.Information.moneyImage!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The row is 9 * (level - 1) + unlocked slots - 1. Four slots on level 3 give 18 + 3 = 21, and
    /// one slot on level 2 gives 9, right after level 1's last row, 8.
    /// </summary>
    [Theory]
    [InlineData(3, 1, 2)]
    [InlineData(9, 1, 8)]
    [InlineData(1, 2, 9)]
    [InlineData(4, 3, 21)]
    public void TheSlotRaiseRow_IsNineRowsPerMachineLevel_OnePerOpenSlot(int notLocked, int level, int row)
    {
        using var hud = new HudBinding(player: p =>
        {
            p.slotMachineLevel = level;
            // Alternates states 1 and 2, then fills up with 0: four slots become 1, 2, 1, 2, 0, 0,
            // 0, 0, 0. Both non-zero states must count as unlocked.
            p.slotStates = [.. Enumerable.Range(0, 9).Select(i => i < notLocked ? (i % 2 == 0 ? 1 : 2) : 0)];
        });

        Assert.Equal(row, UIElementsBinder.GetIndexByLevel(hud.F.Player));
    }
}
