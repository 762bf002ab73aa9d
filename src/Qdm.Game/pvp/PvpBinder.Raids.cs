using System.Globalization;
using System.Numerics;
using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using R3;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>The attack and bomb raids: an opponent's machine, one tap or one bomb, a result box and the way back.</summary>
public sealed partial class PvpBinder
{
    private const int MinAttackableSlots = 2;

    // The places of the full attack and bomb bars in the post-spin queue.
    private const int AttackRaidPriority = 2;
    private const int BombRaidPriority = 3;

    private static readonly TimeSpan ScreenDelay = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan HitDelay = TimeSpan.FromSeconds(2.6);
    private static readonly TimeSpan ResultDelay = TimeSpan.FromSeconds(4);

    /// <summary>Starts an attack raid on the given opponent, or on one searched for when null.</summary>
    public void AttackEnemy(IUserData? enemyData) => Unawaited.Start(() => AttackRaid(enemyData), "the attack raid");

    /// <summary>Starts a bomb raid on the given opponent, or on one searched for when null.</summary>
    public void BombEnemy(IUserData? enemyData) => Unawaited.Start(() => BombRaid(enemyData), "the bomb raid");

    /// <summary>Leaves a raid's result: the opponent's machine goes, the player's comes back.</summary>
    public void OkAction(PVPUIModel pvpUiModel, bool enemyFadeOut) => Unawaited.Start(() => LeaveRaid(pvpUiModel, enemyFadeOut), "leaving the raid");

    /// <summary>True when more than two of the user's slots are neither Locked nor Damaged.</summary>
    public bool CanAttackPlayer(IUserData userData) =>
        userData.SlotStates.Count(slot => slot.Value is not ((int)SlotState.Locked or (int)SlotState.Damaged)) > MinAttackableSlots;

    /// <summary>One sprite per ability of the user, at its level; without the PvP and roulette abilities when asked.</summary>
    public List<Sprite> GetValidSpritesToShow(IUserData smUserData, bool onlyProgressable)
    {
        var sprites = new List<Sprite>();
        foreach (var ability in smUserData.ProgressAbilities)
        {
            if (onlyProgressable && ability.Id is >= (int)EntityType.Attack and <= (int)EntityType.Roulette) continue;
            // An opponent's abilities come from his stored record: one the game has no picture for is left out.
            ISlotEntity entity;
            try
            {
                entity = slotEntitiesManager.GetSlotEntityById(ability.Id);
            }
            catch (KeyNotFoundException)
            {
                EngineLog.Warning("No slot entity for ability " + ability.Id);
                continue;
            }

            var index = entity.LevelProgressable ? ability.CurrentLevel.Value - 1 : 0;
            if (index < 0 || index >= entity.Sprites.Count)
            {
                EngineLog.Warning("No sprite of ability " + ability.Id + " at level " + ability.CurrentLevel.Value);
                continue;
            }

            sprites.Add(entity.Sprites[index]);
        }

        return sprites;
    }

    /// <summary>
    /// The picture of a player with a social id: the one known for his user id, else his large picture from
    /// the social network, kept for later; none without a social id or when the download fails.
    /// </summary>
    public async Task<Sprite?> LoadAvatar(IUserData userData)
    {
        var facebookId = userData.FacebookId.Value;
        if (string.IsNullOrEmpty(facebookId)) return null;
        if (cacheController.PlayersAvatars.TryGetValue(userData.Id, out var cached)) return cached;
        if (web == null) return null;
        Sprite picture;
        try
        {
            picture = await FacebookModuleHelper.GetAvatar(FacebookModuleHelper.PictureAddress(graphRoot, facebookId), web);
        }
        catch (Exception e)
        {
            // A picture that cannot be had must not hold up the raid or the list it is for.
            EngineLog.Warning("No picture for user " + userData.Id + " :: " + e.Message);
            return null;
        }

        cacheController.PlayersAvatars.TryAdd(userData.Id, picture);
        return picture;
    }

    private async Task AttackRaid(IUserData? enemyData)
    {
        var attackModel = pvpUIController.AttackUIModel;
        var result = pvpUIController.PvpResultInfoUIModel;
        var raid = ++raidNumber;
        var enemy = await OpenRaid(pvpUIController.AttackPreloaderUIModel, attackModel, enemyData, attack: true, raid);
        if (enemy == null) return;
        var enemyModel = enemySlotMachineUIModel!;
        await ShowEnemy(enemy);
        if (raid != raidNumber) return;

        var canAttack = CanAttackPlayer(enemy);
        attackModel.PanelText.Value = canAttack ? pvpUIConfig.AttackAvailableText : pvpUIConfig.AttackForbiddenText;
        var btnPressed = new TapGate();
        for (var i = 0; i < enemyModel.SlotViewStates.Count && i < enemy.SlotStates.Count; i++)
        {
            var slot = enemyModel.SlotViewStates[i];
            var state = (SlotState)enemy.SlotStates[i].Value;
            if (state == SlotState.Damaged)
            {
                slotViewController.SetView(slot, SlotViewState.Damaged);
                slot.GetButtonWithoutSubscribers();
            }
            else if (canAttack)
            {
                slotViewController.SetView(slot, SlotViewState.Attack);
                WireAttack(enemy, enemyModel, i, state != SlotState.Shielded, btnPressed);
            }
            else
            {
                slotViewController.SetView(slot, SlotViewState.Blocked);
            }
        }

        rewardController.PvpCashAdjusted.Subscribe(amount =>
        {
            // An empty placeholder has nothing to replace.
            if (string.IsNullOrEmpty(pvpUIConfig.CoinsPattern)) return;
            result.Text.Value = result.Text.Value.Replace(pvpUIConfig.CoinsPattern, amount.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        }).AddTo(pvpDisposables);

        result.OkAction.Subscribe(_ =>
        {
            OkAction(attackModel, true);
            DamageEnemySlotEffect?.SetActive(false);
            okActionDisposables.Clear();
        }).AddTo(okActionDisposables);

        slotMachineUIController.Init(enemyModel);
        enemyModel.animationModel.PlayAnimationByInteger.Execute((UIAnimation.Crying, 3));
        enemyModel.FadeIn.Execute();

        await ScreenDelay.On(time);
        if (raid != raidNumber) return;
        // The search's cover goes with the search: left up, it lies over the opponent's slots and takes
        // every press meant for them.
        pvpUIController.AttackPreloaderUIModel.IsVisible.Value = false;
        RevealRaid(enemyModel, attackModel, AnalyticsEvents.PvpAttack);
    }

    /// <summary>The taps of one attackable slot: only the first tap of the raid hits.</summary>
    private void WireAttack(IUserData enemy, SlotMachineUIModel enemyModel, int index, bool success, TapGate btnPressed)
    {
        var slot = enemyModel.SlotViewStates[index];
        var attackModel = pvpUIController.AttackUIModel;
        var result = pvpUIController.PvpResultInfoUIModel;
        var taps = slot.SlotBtnPressed.Where(_ => !btnPressed.Pressed);
        if (success)
        {
            taps.Subscribe(_ =>
            {
                attackModel.OnSuccess.Execute();
                result.Text.Value = pvpUIConfig.AttackSuccessText;
                Later(HitDelay, () => ShowHit(enemyModel, index));
            }).AddTo(pvpDisposables);
        }
        else
        {
            taps.Subscribe(_ =>
            {
                attackModel.OnBlocked.Execute();
                result.Text.Value = pvpUIConfig.AttackShieldedText;
                Later(HitDelay, () => enemyModel.animationModel.PlayAnimationByBool.Execute(UIAnimation.Pain));
            }).AddTo(pvpDisposables);
        }

        // After the text is set, so the won cash the attack reports fills its placeholder.
        taps.Subscribe(slotId =>
        {
            pvpUIController.AttackPreloaderUIModel.IsVisible.Value = false;
            pvpController.Attack.Execute(new CombatEvent(CombatType.Attack, userData.Id, enemy.Id, slotId, 0, success, Now()));
            pvpUIController.EnemyProviderUIModel.IsVisible.Value = false;
            btnPressed.Pressed = true;
            Later(ResultDelay, () => result.IsVisible.Value = true);
        }).AddTo(pvpDisposables);
    }

    private void ShowHit(SlotMachineUIModel enemyModel, int index)
    {
        var slot = enemyModel.SlotViewStates[index];
        slotViewController.SetView(slot, SlotViewState.Damaged);
        enemyModel.animationModel.PlayAnimationByBool.Execute(UIAnimation.Pain);
        ShowDamageEffect(enemyModel, index);
        slot.AnimationModel.PlayAnimationByBool.Execute(UIAnimation.DamageEnemySlotAnimation);
        pvpUIController.PvpResultInfoUIModel.OkAction
            .Subscribe(_ => slot.AnimationModel.StopAnimation.Execute(UIAnimation.DamageEnemySlotAnimation))
            .AddTo(pvpDisposables);
        slot.GetButtonWithoutSubscribers();
    }

    private void ShowDamageEffect(SlotMachineUIModel enemyModel, int index)
    {
        if (enemyModel.EntityEffectPositions is not { } cells) return;
        var position = SlotMachineHelper.GetSlotMachineEffectsIndex(enemyModel.SlotAmount, index);
        if (position < 0 || position >= cells.Positions.Count) return;
        if (DamageEnemySlotEffect == null || !DamageEnemySlotEffect.IsAlive)
        {
            if (pvpUIConfig.DamageEnemySlotEffects is not { } template) return;
            DamageEnemySlotEffect = cells.Scene.Instantiate(template, Vector3.Zero, Quaternion.Identity);
            DamageEnemySlotEffect.SetActive(false);
        }

        var point = cells.Positions[position];
        DamageEnemySlotEffect.Transform.Position = new Vector3(point.X, point.Y, DamageEnemySlotEffect.Transform.Position.Z);
        DamageEnemySlotEffect.SetActive(true);
    }

    private async Task BombRaid(IUserData? enemyData)
    {
        var bombModel = pvpUIController.BombUIModel;
        var result = pvpUIController.PvpResultInfoUIModel;
        var raid = ++raidNumber;
        var enemy = await OpenRaid(pvpUIController.BombPreloaderUIModel, bombModel, enemyData, attack: false, raid);
        if (enemy == null) return;
        var enemyModel = enemySlotMachineUIModel!;

        var notLocked = SlotCounts.NotLocked(enemy.SlotStates);
        var bombSlotIndex = notLocked >= 5 ? 4 : 3;
        if (notLocked == 3) bombSlotIndex = 1;
        pvpUIController.BombPreloaderUIModel.IsVisible.Value = false;
        bombModel.AnimationModel.PlayAnimationByTrigger.Execute(UIAnimation.PvpBombEmergence);
        await ShowEnemy(enemy);
        if (raid != raidNumber) return;

        // One raid plants one bomb: the panel's button stays live through the drop, and a second press would
        // plant a second bomb on the same opponent.
        var bombPressed = new TapGate();
        bombModel.BtnAction.Where(_ => !bombPressed.Pressed).Subscribe(_ =>
        {
            bombPressed.Pressed = true;
            pvpController.Bomb.Execute(new CombatEvent(CombatType.BombPlant, userData.Id, enemy.Id, 0, 0, false, Now()));
            bombModel.AnimationModel.PlayAnimationByTriggerAsCoroutine.Execute(UIAnimation.PvpDoBomb);
            pvpUIController.EnemyProviderUIModel.IsVisible.Value = false;
        }).AddTo(pvpDisposables);

        bombModel.AnimationModel.OnAnimationFinish.Where(animation => animation == UIAnimation.PvpDoBomb).Subscribe(_ =>
        {
            result.IsVisible.Value = true;
            if (bombSlotIndex < enemyModel.SlotViewStates.Count)
                slotViewController.SetView(enemyModel.SlotViewStates[bombSlotIndex], SlotViewState.BombPlanted);
            enemyModel.animationModel.PlayAnimationByBool.Execute(UIAnimation.Pain);
            result.Text.Value = pvpUIConfig.BombResultText;
        }).AddTo(pvpDisposables);

        result.OkAction.Subscribe(_ =>
        {
            OkAction(bombModel, false);
            okActionDisposables.Clear();
        }).AddTo(okActionDisposables);

        foreach (var slot in enemyModel.SlotViewStates)
        {
            slotViewController.SetView(slot, SlotViewState.Bomb);
            slot.GetButtonWithoutSubscribers();
        }

        slotMachineUIController.Init(enemyModel);
        enemyModel.animationModel.PlayAnimationByInteger.Execute((UIAnimation.Crying, 3));

        await ScreenDelay.On(time);
        if (raid != raidNumber) return;
        RevealRaid(enemyModel, bombModel, AnalyticsEvents.PvpBomb);
    }

    /// <summary>
    /// The opening both raids share: the main screen makes way, the opponent is found and his machine model
    /// made. Null when the search failed (the main screen is back then), or when another raid replaced this one.
    /// </summary>
    private async Task<IUserData?> OpenRaid(PVPUIModel preloader, PVPUIModel panel, IUserData? enemyData, bool attack, int raid)
    {
        slotViewController.UseDelay = false;
        pvpDisposables.Clear();
        okActionDisposables.Clear();
        // A raid that opens over another ends it: the other's panel would stay up with none of its taps wired.
        HideRaidPanels();
        MainScreenSetVisible(false);
        preloader.IsVisible.Value = true;
        pvpController.IsPvp = true;
        windowController.PvpPreloaderUIModel.IsActive.Value = true;

        IUserData enemy;
        try
        {
            enemy = enemyData ?? (await enemyProvider.GetEnemy(socialProvider.SocialAdapter is { IsAuthorized: true } ? EnemyType.FacebookFriends : EnemyType.Random)).UserData;
            if (raid != raidNumber) return null;
        }
        catch (Exception e)
        {
            // Without an opponent the raid cannot go on; the player gets his machine back instead of a
            // preloader that never ends.
            EngineLog.Exception(e, "No opponent for the raid: " + e.Message);
            if (raid != raidNumber) return null;
            preloader.IsVisible.Value = false;
            ShowUserMachine();
            HidePvpScreen(panel);
            QueueRaidAgain(attack);
            return null;
        }

        await ScreenDelay.On(time);
        if (raid != raidNumber) return null;
        PreparePlayerList(attack);
        PrepareRevengeList(attack);

        var enemyModel = enemySlotMachineUIModelFactory.GetSlotMachineUIModel(new SlotMachineUIData(enemy.SlotMachineLevel.Value, enemy.SlotStates));
        enemyModel.ValidSprites = attack ? [] : GetValidSpritesToShow(enemy, true);
        enemySlotMachineUIModel = enemyModel;
        return enemy;
    }

    /// <summary>
    /// A raid that found nobody is still owed to the player (the attack bar is still full, the bomb was paid
    /// for when it launched): it goes back in the queue at his next spin, to run when that turn ends. Not at
    /// once: a search that keeps failing would take the screen away again and again.
    /// </summary>
    private void QueueRaidAgain(bool attack)
    {
        if (attack && !userData.ProgressAbilities.Any(ability => ability.Id == AttackAbilityId && ability.ProgressFinished.Value)) return;
        var priority = attack ? AttackRaidPriority : BombRaidPriority;
        var command = attack ? pvpUIController.Attack : pvpUIController.Bomb;
        slotMachineUIController.SlotMachineUIModel
            .Where(model => model != null)
            .Select(model => model!.SpinRequest.AsObservable())
            .Switch()
            .Take(1)
            .Subscribe(_ => actionsController.AddAction(new ActionWithPriority(priority, () =>
            {
                uiElementsController.BlockUI(true);
                uiElementsController.SpinButtonUIModel.IsActive.Value = false;
                command.Execute();
            })))
            .AddTo(disposables);
    }

    /// <summary>The enemy block: the opponent's name and picture.</summary>
    private async Task ShowEnemy(IUserData enemy)
    {
        var block = pvpUIController.EnemyProviderUIModel;
        block.Name.Value = NameOrEmpty(enemy.UserName.Value);
        block.Icon.Value = enemy.Avatar.Value ?? await LoadAvatar(enemy) ?? pvpUIConfig.PVPEnemyProviderDefaultSprite;
    }

    /// <summary>The raid screen takes the place of the preloader.</summary>
    private void RevealRaid(SlotMachineUIModel enemyModel, PVPUIModel panel, string designEvent)
    {
        enemyModel.EnergyUIModel.IsActive.Value = false;
        windowController.PvpPreloaderUIModel.IsActive.Value = false;
        panel.IsVisible.Value = true;
        pvpUIController.EnemyProviderUIModel.IsVisible.Value = true;
        analyticsController.PushDesignEvent(designEvent, true);
    }

    private async Task LeaveRaid(PVPUIModel pvpUiModel, bool enemyFadeOut)
    {
        windowController.PvpPreloaderUIModel.IsActive.Value = true;
        if (enemyFadeOut) enemySlotMachineUIModel?.FadeOutDestroy.Execute();
        else enemySlotMachineUIModel?.DeferredDestroy.Execute();
        await ScreenDelay.On(time);
        await ScreenDelay.On(time);
        ShowUserMachine();
        HidePvpScreen(pvpUiModel);
    }

    /// <summary>A new model of the player's machine becomes current and the main screen returns.</summary>
    private void ShowUserMachine()
    {
        var model = NewUserSlotMachineUIModel();
        slotMachineUIController.SlotMachineUIModel.Value = model;
        model.FadeIn.Execute();
        windowController.PvpPreloaderUIModel.IsActive.Value = false;
        MainScreenSetVisible(true);
    }

    /// <summary>Runs an action after a delay on the main-thread clock, unless the raid's subscriptions are cleared first.</summary>
    private void Later(TimeSpan delay, Action action) =>
        Observable.Timer(delay, time).Subscribe(_ => action()).AddTo(pvpDisposables);

    /// <summary>Whether a screen's one tap has been made; only the first tap acts.</summary>
    private sealed class TapGate
    {
        public bool Pressed;
    }
}
