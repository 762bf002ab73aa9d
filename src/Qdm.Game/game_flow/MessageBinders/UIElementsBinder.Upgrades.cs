/*
 * Handles the upgrade button presses that BindSlot and BindThemed subscribe to. Both paths read
 * the price from the current state, try to spend the cash, stop if that is refused, and only then
 * report and raise levels. The themed path goes on to hide its widget and hand over to
 * ShowProgressableEffect, which expects the level to be raised already and makes the widget
 * visible again when the panel has flown back.
 */
using System.Globalization;
using System.Numerics;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.Progressable;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>The upgrades bought with soft cash from the roulette and themed widgets.</summary>
public sealed partial class UIElementsBinder
{
    /// <summary>The roulette price row of the player's next slot raise.</summary>
    public static int GetIndexByLevel(IUserData userData) =>
        MachineRules.SlotRaisePriceRow(userData.SlotMachineLevel.Value, SlotCounts.NotLocked(userData.SlotStates));

    /// <summary>
    /// Flies the ability's upgrade panel from its widget to the middle of the screen and shows the new cash per
    /// landing; the window's button flies it back and shows the widget again.
    /// </summary>
    public void ShowProgressableEffect(IProgressAbility ability, IProgressableUIModel model)
    {
        var entity = entitiesManager.GetSlotEntityById(ability.Id);
        // The level is the one just reached, so it must be at least 2. Sprites start at level 1
        // but LevelRewards is indexed by the level itself: at level 3 the sprites are rows 1 and
        // 2, the cash rows 2 and 3.
        var level = ability.CurrentLevel.Value;
        var oldSprite = entity.Sprites[level - 2];
        var newSprite = entity.Sprites[level - 1];
        var config = rewardController.GetRewardLevelConfigs().First(c => c.SlotEntity.Id == ability.Id);
        var oldCash = config.LevelRewards[level - 1];
        var newCash = config.LevelRewards[level];

        var panel = effectsUIController.ProgressablePanelFactory.Get(ability.Id, oldSprite, newSprite);
        var returnPoint = ProgressEffects.GetWidgetWorldPosition(uiElementsController, model);
        var move = new MoveObjectData(panel.SceneObject, returnPoint, Vector3.Zero, effectsUIController.MoveCurves[0], 100);
        effectsUIController.AnimateObject(move);

        var windowConfig = windowController.Config;
        var body = windowConfig.UpgradeEntityBody
            .Replace(windowConfig.OldPricePattern, oldCash.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace(windowConfig.NewPricePattern, newCash.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        windowController.ShowInformationWindow(new WindowData(
            InfoMessageType.UpgradeEntity,
            newSprite,
            windowConfig.UpgradeEntityHeader,
            [body],
            () =>
            {
                // The button may be pressed while the panel is still flying in, so that flight is
                // stopped and the way back starts from wherever the panel is.
                move.Stop.Execute();
                move.StartPosition = panel.SceneObject.Transform.Position;
                move.TargetPosition = returnPoint;
                move.curves = effectsUIController.MoveCurves[1];
                // Subscribed only now, so that the end of the inward flight can't destroy the
                // panel.
                move.OnEndMove
                    .Subscribe(_ =>
                    {
                        model.IsVisible.Value = true;
                        panel.SceneObject.Destroy();
                    })
                    .AddTo(disposables);
                effectsUIController.AnimateObject(move);
            }));
    }

    private void RaiseSlots(WidgetBinding binding)
    {
        var price = binding.Entity.UpgradePrice[GetIndexByLevel(userData)].price;
        if (!userDataController.SpendCash(MoneyType.SoftCash, price))
            return;
        // Reported before the raises, so the event carries the machine level and slot count the
        // price was taken for.
        analyticsController.PushDesignEvent(AnalyticsEvents.SlotMachineUpgradedId(userData.SlotMachineLevel.Value, NotLockedSlots()), true);
        // BindSlot recomputes the bar's target from this level on SlotsAmountRaised, so the level
        // goes up before the slots.
        userDataController.RaiseProgressableLevel((int)EntityType.Roulette);
        userDataController.RaiseSlotsAmount();
    }

    private void UpgradeThemed(WidgetBinding binding)
    {
        var ability = binding.Ability;
        // The same row BindThemed prints on the button: at level 2, row 1.
        var price = binding.Entity.UpgradePrice[ability.CurrentLevel.Value - 1].price;
        if (!userDataController.SpendCash(MoneyType.SoftCash, price))
            return;
        analyticsController.PushDesignEvent(AnalyticsEvents.ProgressableUpgradedId(binding.EntityId), true);
        userDataController.RaiseProgressableLevel(ability.Id);
        binding.Model.IsVisible.Value = false;
        ShowProgressableEffect(ability, binding.Model);
    }
}
