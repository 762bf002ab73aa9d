using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using R3;
using SocialAdapter.Core.Declaration;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// The friends and revenge lists of the raid screens: another target picked from either restarts the same
/// kind of raid on him. Without a social login the friends list offers the login, which reloads the scene.
/// </summary>
public sealed partial class PvpBinder
{
    /// <summary>Where the players list's login notes that the next start takes the social login.</summary>
    public ISettingsStore? Settings { get; set; }

    /// <summary>The scene the players list's login reloads.</summary>
    public Scene? ReloadedScene { get; set; }

    /// <summary>Restarts the raid of that kind on a player picked from the revenge list.</summary>
    public void OnClickRevengePlayer(bool attack, IUserData enemy)
    {
        pvpUIController.RevengeListUIModel.IsActive.Value = false;
        LeaveForPickedEnemy();
        StartRaid(attack, enemy);
    }

    partial void BindPlayerLists()
    {
        var enemyBlock = pvpUIController.EnemyProviderUIModel;
        var friends = pvpUIController.PlayersListUIModel;
        var revenge = pvpUIController.RevengeListUIModel;
        enemyBlock.FriendsAction.Subscribe(_ => friends.IsActive.Value = true).AddTo(disposables);
        enemyBlock.RevengeAction.Subscribe(_ => revenge.IsActive.Value = true).AddTo(disposables);
        friends.OnLoginBtnClick.Subscribe(_ => LoginAndReload()).AddTo(disposables);
    }

    partial void PreparePlayerList(bool attack) => Unawaited.Start(() => BuildPlayerList(attack), "building the friends list");

    partial void PrepareRevengeList(bool attack) => Unawaited.Start(() => BuildRevengeList(attack), "building the revenge list");

    private void LoginAndReload()
    {
        if (Settings == null || ReloadedScene == null)
        {
            EngineLog.Warning("The social login cannot start from the players list: no settings or scene to reload");
            return;
        }

        Settings.SetString(GameManager.FacebookLoggedInKey, GameManager.FacebookLoggedInValue);
        // The composition root is destroyed with the scene and starts again, taking the social login.
        try
        {
            ReloadedScene.LoadScene(ReloadedScene.Name);
        }
        catch (ArgumentException e)
        {
            // A scene built by hand, not by name: the social login waits for the next start.
            EngineLog.Error("The scene cannot be reloaded for the social login :: " + e.Message);
        }
    }

    private async Task BuildPlayerList(bool attack)
    {
        var list = pvpUIController.PlayersListUIModel;
        if (socialProvider.SocialAdapter is not { IsAuthorized: true })
        {
            list.ShowLoginBtn.Value = true;
            return;
        }

        list.ShowLoginBtn.Value = false;
        list.ClearPlayerItems.Execute();
        list.ShowLoader.Value = true;

        // Signed in, but the friend list never arrived: nobody to offer.
        var profiles = socialProvider.Friends ?? [];
        var entries = new List<PlayerItemUIModel>();
        foreach (var profile in profiles)
        {
            var entry = new PlayerItemUIModel { Name = profile.UserName ?? string.Empty, Sprite = await FriendPicture(profile) };
            entry.OnBtnClick.Subscribe(_ => Unawaited.Start(() => PickFriend(attack, profile), "the friend pick"));
            entries.Add(entry);
        }

        list.ShowLoader.Value = false;
        list.InitPlayerItems.Execute(entries);
    }

    /// <summary>The friend's picture, from the social-avatar cache or downloaded into it; none when it cannot be had.</summary>
    private async Task<Sprite?> FriendPicture(ISocialUserProfile profile)
    {
        var socialId = profile.UserId;
        if (!string.IsNullOrEmpty(socialId) && cacheController.PlayersFacebookAvatars.TryGetValue(socialId, out var cached)) return cached;
        if (profile.UserAvatar is not { } avatar) return null;
        Sprite picture;
        try
        {
            picture = await avatar.GetAvatar();
        }
        catch (Exception e)
        {
            // One picture that cannot be had must not keep the list from the others.
            EngineLog.Warning("No picture for friend " + socialId + " :: " + e.Message);
            return null;
        }

        if (!string.IsNullOrEmpty(socialId)) cacheController.PlayersFacebookAvatars.TryAdd(socialId, picture);
        return picture;
    }

    private async Task PickFriend(bool attack, ISocialUserProfile profile)
    {
        pvpUIController.PlayersListUIModel.IsActive.Value = false;
        LeaveForPickedEnemy();
        IUserData friend;
        try
        {
            friend = await enemyProvider.GetFacebookFriend(profile.UserId ?? string.Empty);
        }
        catch (Exception e)
        {
            // A friend who does not play has no machine to raid: the player gets his own back rather than a
            // preloader that never ends.
            EngineLog.Exception(e, "No record of friend " + profile.UserId + ": " + e.Message);
            pvpUIController.EnemyProviderUIModel.IsVisible.Value = false;
            ShowUserMachine();
            HidePvpScreen(attack ? pvpUIController.AttackUIModel : pvpUIController.BombUIModel);
            QueueRaidAgain(attack);
            return;
        }

        StartRaid(attack, friend);
    }

    private async Task BuildRevengeList(bool attack)
    {
        var list = pvpUIController.RevengeListUIModel;
        var records = new MutableObjectsBuilder(remoteApiProvider.RemoteObjectsProvider
            ?? throw new InvalidOperationException("The revenge list needs an initialised backend."), time);
        list.ShowLoginBtn.Value = false;
        list.ClearPlayerItems.Execute();
        list.ShowLoader.Value = true;

        // A search of its own, beside the raid's.
        var found = (await enemyProvider.GetEnemy(EnemyType.Random)).UserData;
        var entries = new List<PlayerItemUIModel> { await RevengeEntry(attack, found) };

        // A copy: the combat log adds to the list while the records load.
        foreach (var actorId in pvpController.RevengeList.ToList())
        {
            // A forged event naming the player himself must not offer him his own machine.
            if (actorId == found.Id || actorId == userData.Id) continue;
            RemoteUserData? actor;
            try
            {
                actor = await records.CreateUserProfile(actorId, null, false);
            }
            catch (Exception e)
            {
                EngineLog.Warning("Revenge list entry left out, the player's record is unreadable :: " + actorId + " :: " + e.Message);
                continue;
            }

            if (actor == null)
            {
                EngineLog.Warning("Revenge list entry left out, the player has no record :: " + actorId);
                continue;
            }

            entries.Add(await RevengeEntry(attack, actor));
        }

        list.ShowLoader.Value = false;
        list.InitPlayerItems.Execute(entries);
    }

    private async Task<PlayerItemUIModel> RevengeEntry(bool attack, IUserData enemy)
    {
        var entry = new PlayerItemUIModel { Name = enemy.UserName.Value, Sprite = await LoadAvatar(enemy) };
        entry.OnBtnClick.Subscribe(_ => OnClickRevengePlayer(attack, enemy));
        return entry;
    }

    /// <summary>A picked target ends the raid on screen: its panels hide and its opponent's machine goes.</summary>
    private void LeaveForPickedEnemy()
    {
        HideRaidPanels();
        windowController.PvpPreloaderUIModel.IsActive.Value = true;
        enemySlotMachineUIModel?.Destroy.Execute();
    }

    /// <summary>Both raids' panels and search covers go; the raid that opens next shows its own.</summary>
    private void HideRaidPanels()
    {
        pvpUIController.AttackUIModel.IsVisible.Value = false;
        pvpUIController.BombUIModel.IsVisible.Value = false;
        pvpUIController.AttackPreloaderUIModel.IsVisible.Value = false;
        pvpUIController.BombPreloaderUIModel.IsVisible.Value = false;
    }

    private void StartRaid(bool attack, IUserData enemy)
    {
        if (attack) AttackEnemy(enemy);
        else BombEnemy(enemy);
    }
}
