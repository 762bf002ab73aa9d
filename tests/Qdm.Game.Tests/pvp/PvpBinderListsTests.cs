/*
 * Drives the friends list and the revenge list of the raid screen through their UI models, from
 * the moment they are filled to the pick that starts a new raid. A test builds a player with the
 * testbed, subscribes to a list through Entries, and then opens a raid on Rival with RaidOn. UI
 * commands run through OnMain, and the models, the caches, the log and the store show the outcome.
 * Record, or the testbed's Opponent, puts players into the store beforehand, because a picked
 * friend or revenge entry is looked up there, while Rival is handed over as an object.
 */
using Qdm.Game.Tests.Social;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The friends and revenge lists of a raid. Friends come from the shipped local social network, which lists
/// those who installed the game: Mira (100002), Oskar (100003) and Ines (100006), who has no record.
/// </summary>
public sealed class PvpBinderListsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so records, pool
    /// and inboxes made through this testbed do not leak from one test into the next.
    /// </summary>
    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Each character becomes one slot state by subtracting '0', so "111110000" gives five slots of
    /// state 1 and four of state 0. Only digits make sense here.
    /// </summary>
    private static UserData Rival(string slots = "111110000") =>
        new("rival", new SerializedUserData { SlotMachineLevel = 1, UserName = "Rival", SlotStates = [.. slots.Select(c => c - '0')] });

    /// <summary>
    /// The steps build on each other: initialize, log in, then fetch the friends. With friends set
    /// to false the provider stays signed in but holds no friend list. The caller owns the result
    /// and must dispose it.
    /// </summary>
    private static SocialTestbed SignedIn(bool friends = true)
    {
        var social = new SocialTestbed();
        social.Run(social.Provider.Initialize);
        social.Run(social.Provider.Login);
        if (friends) social.Run(social.Provider.GetFriends);
        return social;
    }

    /// <summary>
    /// The returned function reads the captured variable when it is called, so it gives the newest
    /// published list and not the one known at subscription. Before the first publication it gives
    /// an empty list. Tests call this before RaidOn, since the lists are filled while the raid
    /// opens.
    /// </summary>
    private static Func<IReadOnlyList<PlayerItemUIModel>> Entries(PlayersListUIModel list)
    {
        IReadOnlyList<PlayerItemUIModel> latest = [];
        list.InitPlayerItems.Subscribe(items => latest = items);
        return () => latest;
    }

    /// <summary>
    /// The JSON is joined from plain strings, so id, name and social id must not contain quotes or
    /// backslashes. The social id is what ties a friend of the network to this record; left empty,
    /// the record belongs to no friend.
    /// </summary>
    private Task Record(string id, string name, string facebookId = "") => bed.Store.Write(
        "Users/" + id,
        "{\"FacebookId\":\"" + facebookId + "\",\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,1,0,0,0,0],\"UserName\":\"" + name + "\"}");

    /// <summary>Opens an attack or bomb raid on the given opponent and lets it come up.</summary>
    private static async Task RaidOn(Player me, IUserData enemy, bool attack)
    {
        await me.OnMain(() =>
        {
            if (attack) me.Binder.AttackEnemy(enemy);
            else me.Binder.BombEnemy(enemy);
        });
        await me.Elapse(2.5);
    }

    [Fact]
    public async Task WithoutASocialLogin_TheFriendsListOffersTheLogin_WhichIsRememberedAndReloadsTheScene()
    {
        var me = await bed.Raider("me");
        var friends = Entries(me.Screen.PlayersListUIModel);
        var reloaded = new Scene(bed.Host.Loop);
        var builds = 0;
        reloaded.RegisterScene("Game", _ => builds++);
        // This load brings builds to 1 before the login is pressed, so the 2 expected at the end
        // means that the login reloaded the scene exactly once.
        reloaded.LoadScene("Game");
        var settings = new InMemorySettingsStore();
        // Both are replaced before the raid so that the login writes its flag and reloads its
        // scene where the test can see it.
        me.Binder.Settings = settings;
        me.Binder.ReloadedScene = reloaded;

        await RaidOn(me, Rival(), attack: true);
        await me.OnMain(me.Screen.EnemyProviderUIModel.FriendsAction.Execute);

        Assert.True(me.Screen.PlayersListUIModel.IsActive.Value);
        Assert.True(me.Screen.PlayersListUIModel.ShowLoginBtn.Value);
        Assert.Empty(friends());
        await me.OnMain(me.Screen.PlayersListUIModel.OnLoginBtnClick.Execute);
        Assert.Equal("true", settings.GetString("facebookLoggedIn"));
        Assert.Equal(2, builds);
    }

    [Fact]
    public async Task TheFriendsList_TakesKnownPicturesBySocialId_DownloadsTheOthersIntoThatCache_AndAPickRaidsThatFriend()
    {
        using var social = SignedIn();
        // The record is named "Mira" while the social network says "Mira Holt", which lets the
        // test tell from which of the two a shown name was taken.
        await Record("mira", "Mira", "100002");
        var me = await bed.Raider("me", social: social.Provider);
        var known = new Sprite("oskar", new Texture2D("oskar", 2, 2));
        me.Caches.PlayersFacebookAvatars["100003"] = known;
        var friends = Entries(me.Screen.PlayersListUIModel);

        await RaidOn(me, Rival(), attack: true);
        await me.OnMain(me.Screen.EnemyProviderUIModel.FriendsAction.Execute);

        var list = me.Screen.PlayersListUIModel;
        Assert.True(list.IsActive.Value);
        Assert.False(list.ShowLoginBtn.Value);
        Assert.False(list.ShowLoader.Value);
        // The entries keep the network's names. Ines is listed as well, although she has no
        // record: that is only noticed when she is picked.
        Assert.Equal(["Mira Holt", "Oskar Lind", "Ines Carvalho"], friends().Select(f => f.Name));
        Assert.Same(known, friends()[1].Sprite);
        // Mira's picture was not put into the cache by the test, so finding it there under her
        // social id shows that the list downloaded and stored it.
        Assert.Same(me.Caches.PlayersFacebookAvatars["100002"], friends()[0].Sprite);

        await me.OnMain(friends()[0].OnBtnClick.Execute);
        Assert.False(list.IsActive.Value);
        Assert.False(me.Screen.AttackUIModel.IsVisible.Value);
        Assert.True(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        await me.Elapse(2.5);
        // Mira's record is read on a worker thread, which may still be running.
        Assert.True(await me.Eventually(() => me.Screen.AttackUIModel.IsVisible.Value));

        Assert.Equal("Mira", me.Screen.EnemyProviderUIModel.Name.Value);
        await me.Tap(me.EnemyModel!, 0);
        // The hit arrives under the record's id "mira" and not under the social id 100002 by which
        // she was listed.
        Assert.Single(await bed.Inbox("mira"));
    }

    [Fact]
    public async Task PickingAFriendWithoutARecord_GivesThePlayerHisMachineBack()
    {
        using var _ = EngineLog.Capture(out var log);
        using var social = SignedIn();
        var me = await bed.Raider("me", social: social.Provider);
        var friends = Entries(me.Screen.PlayersListUIModel);
        await RaidOn(me, Rival(), attack: false);

        // Entry 2 is Ines, who has no record, so the lookup fails after the pick has already begun
        // a new raid. The list was never opened here: its entries are published as the raid comes
        // up.
        await me.OnMain(friends()[2].OnBtnClick.Execute);
        await me.Elapse(1);
        // The lookup of the friend's record runs on a worker thread, which may still be running.
        Assert.True(await me.Eventually(() => log.Entries.Any(e => e.Message.StartsWith("No record of friend 100006: ", StringComparison.Ordinal))));

        // Everything that the raid switched on must be off again, and the spin button back, or the
        // player would be stuck without a machine to play.
        Assert.False(me.Pvp.IsPvp);
        Assert.False(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        Assert.False(me.Screen.BombUIModel.IsVisible.Value);
        Assert.False(me.Screen.EnemyProviderUIModel.IsVisible.Value);
        Assert.False(me.Hud.IsPvpWindow);
        Assert.True(me.Hud.SpinButtonUIModel.IsActive.Value);
    }

    [Fact]
    public async Task SignedInWithoutAFriendList_TheFriendsListIsEmpty_InsteadOfLoadingForever()
    {
        using var social = SignedIn(friends: false);
        var me = await bed.Raider("me", social: social.Provider);
        var friends = Entries(me.Screen.PlayersListUIModel);

        await RaidOn(me, Rival(), attack: true);

        // Neither the loader nor the login button may show: the player is signed in, and no friend
        // list is on its way that would end the loading.
        Assert.False(me.Screen.PlayersListUIModel.ShowLoader.Value);
        Assert.False(me.Screen.PlayersListUIModel.ShowLoginBtn.Value);
        Assert.Empty(friends());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task TheRevengeList_StartsWithAFreshOpponent_ThenWhoActedOnThePlayer_AndAPickRestartsTheSameKindOfRaid(bool attack)
    {
        using var _ = EngineLog.Capture(out var log);
        await Record("ann", "Ann");
        await bed.PoolOf(await bed.Opponent("pooled", "111110000", "Pooled"));
        var me = await bed.Raider("me");
        // The player himself can appear only in a forged event.
        me.Pvp.RevengeList.AddRange(["ann", "pooled", "ghost", me.Id]);
        var revenge = Entries(me.Screen.RevengeListUIModel);

        await RaidOn(me, Rival(), attack);
        await me.OnMain(me.Screen.EnemyProviderUIModel.RevengeAction.Execute);

        Assert.True(me.Screen.RevengeListUIModel.IsActive.Value);
        Assert.False(me.Screen.RevengeListUIModel.ShowLoader.Value);
        // Four ids went in. "pooled" is already shown as the fresh opponent and is not repeated,
        // "ghost" has no record, and the player himself is skipped, which leaves Ann after the
        // pool's opponent.
        Assert.Equal(["Pooled", "Ann"], revenge().Select(e => e.Name));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Revenge list entry left out, the player has no record :: ghost");
        // Looking up an unknown id must not create a record for it.
        Assert.Null(await bed.Store.Json("Users/ghost"));

        await me.OnMain(revenge()[1].OnBtnClick.Execute);
        Assert.False(me.Screen.RevengeListUIModel.IsActive.Value);
        await me.Elapse(2.5);

        Assert.Equal("Ann", me.Screen.EnemyProviderUIModel.Name.Value);
        // The new raid takes its kind from the one in which the list was opened: with attack true
        // only the attack panel shows, with false only the bomb panel.
        Assert.Equal(attack, me.Screen.AttackUIModel.IsVisible.Value);
        Assert.Equal(!attack, me.Screen.BombUIModel.IsVisible.Value);
    }

    [Fact]
    public async Task WithNobodyInThePool_TheRevengeListStartsWithTheBot()
    {
        var me = await bed.Raider("me");
        var revenge = Entries(me.Screen.RevengeListUIModel);

        await RaidOn(me, Rival(), attack: true);

        // Pool and revenge list are both empty, so the fresh opponent falls back to the bot, which
        // is then the single entry and has no picture of its own.
        var bot = Assert.Single(revenge());
        Assert.Equal("Player", bot.Name);
        Assert.Null(bot.Sprite);
    }
}
