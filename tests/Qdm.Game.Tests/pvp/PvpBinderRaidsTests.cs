/*
 * Plays raids through the PvP screen's models and checks what the player sees, what he is paid and
 * what reaches the opponent's inbox. Opponents come from the testbed's pool, from the social
 * friends, from the bot when neither is there, or straight from Rival. A test waits for the raid
 * to open, taps a slot or presses the bomb button, waits for the result panel, and confirms it to
 * get back to a newly built main machine. Those steps depend on time passing on the testbed's
 * loop, so the Elapse values between them matter as much as the commands. Further tests cover
 * failed searches, a raid replaced by another, opponents' pictures and the symbols on the bomb
 * raid's machine.
 */
using Qdm.Game.Tests.Social;
using Qdm.Game.Tests.UI;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>Attack and bomb raids, from the PvP screen's commands to the opponent's inbox and back to the main screen.</summary>
public sealed class PvpBinderRaidsTests : IDisposable
{
    /// <summary>
    /// Serves both as the ability id and, less one, as the index into ProgressAbilities. The index
    /// holds only while that list is ordered by id starting at 1.
    /// </summary>
    private const int Bomb = (int)EntityType.Bomb;

    /// <summary>
    /// Created anew for each test and each theory row, as xUnit builds a new instance of the class
    /// every time.
    /// </summary>
    private readonly PvpTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>An opponent's local copy, as a list pick hands it to a raid.</summary>
    private static UserData Rival(string slots, string id = "rival", string name = "Rival", string facebookId = "", params (int Id, int Level)[] abilities)
    {
        // Nothing is written to the store here, so this opponent exists only as the object given
        // to the raid. Slot digits turn into state numbers: "1122" gives 1, 1, 2, 2. Abilities
        // keep the order in which they are passed.
        var rival = new UserData(id, new SerializedUserData
        {
            SlotMachineLevel = 1,
            UserName = name,
            SlotStates = [.. slots.Select(c => c - '0')],
            ProgressAbilities = [.. abilities.Select(a => new SerializedProgressAbility { Id = a.Id, CurrentLevel = a.Level, TargetProgress = 10 })],
        });
        // Left empty, the social id also keeps the raid from using a picture cached under the user
        // id.
        rival.FacebookId.Value = facebookId;
        return rival;
    }

    private static bool Visible(PVPUIModel panel) => panel.IsVisible.Value;

    [Fact]
    public async Task AnAttackOnAPoolPlayer_HitsTheFirstTappedSlot_PaysAndSendsIt_ThenLeadsBackToTheMainScreen()
    {
        var me = await bed.Raider("me");
        // Digit 2 at index 2 is a damaged slot and digit 3 at index 4 a shielded one.
        await bed.PoolOf(await bed.Opponent("rival", "112131000"));

        await me.Raid(attack: true);

        var enemy = me.EnemyModel!;
        Assert.True(Visible(me.Screen.AttackUIModel));
        Assert.True(me.Screen.EnemyProviderUIModel.IsVisible.Value);
        Assert.False(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        Assert.True(me.Pvp.IsPvp);
        Assert.True(me.Hud.IsPvpWindow);
        Assert.False(me.Hud.SpinButtonUIModel.IsActive.Value);
        Assert.Equal(me.PvpConfig.AttackAvailableText, me.Screen.AttackUIModel.PanelText.Value);
        Assert.Equal("Rival", me.Screen.EnemyProviderUIModel.Name.Value);
        Assert.Same(me.PvpConfig.PVPEnemyProviderDefaultSprite, me.Screen.EnemyProviderUIModel.Icon.Value);
        Assert.Empty(enemy.ValidSprites);
        Assert.False(enemy.EnergyUIModel.IsActive.Value);
        // Slot 4 is shielded but looks like any other target, so the player does not learn of a
        // shield before he hits it. Only the damaged slot 2 stands out.
        Assert.Equal(
            [SlotViewState.Attack, SlotViewState.Attack, SlotViewState.Damaged, SlotViewState.Attack, SlotViewState.Attack, SlotViewState.Attack],
            enemy.SlotViewStates.Take(6).Select(slot => slot.SlotState.Value));
        Assert.Equal(1, me.Counters.GetInt(AnalyticsEvents.PvpAttack));

        // A damaged slot cannot be hit; the first slot tapped is, and only it.
        await me.Tap(enemy, 2);
        Assert.Empty(await bed.Inbox("rival"));
        await me.Tap(enemy, 3);
        await me.Tap(enemy, 5);

        var sent = Assert.Single(await bed.Inbox("rival"));
        // The slot id in the message is the zero-based index that was tapped. The later tap on
        // slot 5 adds no second message.
        Assert.Contains("\"AffectSlotId\":3", sent, StringComparison.Ordinal);
        Assert.Contains("\"ActionSuccess\":true", sent, StringComparison.Ordinal);
        Assert.Contains("\"ActorId\":\"" + me.Id + "\"", sent, StringComparison.Ordinal);
        // The player starts with 100 coins and a successful hit pays 500, so he has 600. Payment
        // and message are settled at the tap, before any effect has played.
        Assert.Equal(100 + 500, me.Data.SoftCash.Value);
        Assert.Equal(2, me.Data.ProgressAbilities[0].CurrentLevel.Value);
        Assert.Equal(me.PvpConfig.AttackSuccessText.Replace("{coins}", "500", StringComparison.Ordinal), me.Screen.PvpResultInfoUIModel.Text.Value);
        Assert.False(me.Screen.EnemyProviderUIModel.IsVisible.Value);
        // The slot still looks untouched right after the tap; its view changes only when the
        // damage effect arrives.
        Assert.Equal(SlotViewState.Attack, enemy.SlotViewStates[3].SlotState.Value);

        // At 2.6 the slot is damaged and the effect is on, but the result panel is still held
        // back. It is up once another 1.4 has passed, 4 in all after the tap.
        await me.Elapse(2.6);
        Assert.Equal(SlotViewState.Damaged, enemy.SlotViewStates[3].SlotState.Value);
        Assert.True(bed.Host.Scene.Find(DamageEnemySlotEffectTemplate.Name)!.ActiveSelf);
        Assert.False(me.Screen.PvpResultInfoUIModel.IsVisible.Value);

        await me.Elapse(1.4);
        Assert.True(me.Screen.PvpResultInfoUIModel.IsVisible.Value);

        await me.OnMain(me.Screen.PvpResultInfoUIModel.OkAction.Execute);
        Assert.True(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        // The effect object belongs to the scene and not to the enemy's machine, so it has to be
        // switched off when the raid is left.
        Assert.False(bed.Host.Scene.Find(DamageEnemySlotEffectTemplate.Name)!.ActiveSelf);
        // The two waits each end on the main thread's next tick.
        await me.Elapse(2.05);
        var back = me.Machines.SlotMachineUIModel.Value!;
        // The main machine is built again from the player's own slots instead of bringing back the
        // earlier model.
        Assert.NotSame(me.MainModel, back);
        Assert.Equal(me.Data.SlotStates, back.Slots);
        Assert.False(me.Pvp.IsPvp);
        Assert.False(me.Hud.IsPvpWindow);
        Assert.True(me.Hud.SpinButtonUIModel.IsActive.Value);
        Assert.False(Visible(me.Screen.AttackUIModel));
        Assert.False(me.Screen.PvpResultInfoUIModel.IsVisible.Value);
        Assert.False(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        // The queue of waiting actions is looked at only some time after the return, so another
        // raid cannot start while the main screen is still coming back. The check has run once
        // after a further 0.75.
        Assert.Equal(0, me.ActionChecks);
        await me.Elapse(0.75);
        Assert.Equal(1, me.ActionChecks);
    }

    [Fact]
    public async Task OnceTheOpponentIsFound_HisMachineIsUncovered_AndAPressOnHisSlotOnScreenAttacksIt()
    {
        var me = await bed.Raider("me");
        await bed.PoolOf(await bed.Opponent("rival", "111110000"));
        await me.Raid(attack: true);

        // The search's covers are gone: nothing "Looking for..." lies over the opponent's machine.
        Assert.DoesNotContain(bed.Host.Renderer.ScreenTexts, text => text.StartsWith("Looking for", StringComparison.Ordinal));
        // The search's preloader fades out before its cover lets presses through.
        Assert.True(await me.Until(() => ScreenPresses.Pressable(bed.Host).Any(widget => widget.GetComponent<ButtonPressedCaller>() is { slotId: 2 }), seconds: 2));
        // Single also proves that just one pressable widget stands for slot 2, so the press below
        // cannot land on a leftover copy.
        var slot = Assert.Single(ScreenPresses.Pressable(bed.Host), widget => widget.GetComponent<ButtonPressedCaller>() is { slotId: 2 });
        // Goes through the widget on screen and not through the model as Tap does, so anything
        // still covering the slot would make this test fail.
        ScreenPresses.Press(bed.Host, slot);
        await me.Elapse(0.1);

        var sent = Assert.Single(await bed.Inbox("rival"));
        Assert.Contains("\"AffectSlotId\":2", sent, StringComparison.Ordinal);
        // The result panel needs up to 4 after the hit before its OK button can be pressed.
        await me.Elapse(4);
        ScreenPresses.Press(bed.Host, "OK");
        // Covers the way back to the main screen and the check of waiting actions after it, 2.05
        // and 0.75 in the first test.
        await me.Elapse(2.8);
        Assert.False(me.Pvp.IsPvp);
        Assert.True(me.Hud.SpinButtonUIModel.IsActive.Value);
    }

    [Fact]
    public async Task AShieldedSlot_BlocksTheAttack_WhichStillPaysTheShieldRate_AndLeavesTheSlotUndamaged()
    {
        var me = await bed.Raider("me");
        // The 3 at index 4 is the shield that the tap below runs into.
        await bed.PoolOf(await bed.Opponent("rival", "111130000"));
        await me.Raid(attack: true);
        var enemy = me.EnemyModel!;

        await me.Tap(enemy, 4);
        await me.Elapse(4);

        var sent = Assert.Single(await bed.Inbox("rival"));
        Assert.Contains("\"ActionSuccess\":false", sent, StringComparison.Ordinal);
        // A blocked attack pays 150 instead of 500, so 100 becomes 250.
        Assert.Equal(100 + 150, me.Data.SoftCash.Value);
        Assert.Equal(me.PvpConfig.AttackShieldedText.Replace("{coins}", "150", StringComparison.Ordinal), me.Screen.PvpResultInfoUIModel.Text.Value);
        // By now the effect has had its time and the result panel is open, so the unchanged view
        // means that the slot really was spared and is not just waiting for its damage.
        Assert.Equal(SlotViewState.Attack, enemy.SlotViewStates[4].SlotState.Value);
        Assert.True(me.Screen.PvpResultInfoUIModel.IsVisible.Value);
    }

    [Fact]
    public async Task WithNobodyInThePool_TheBotIsAttacked_PaidFor_AndNothingIsWrittenAnywhere()
    {
        using var _ = EngineLog.Capture(out var log);
        var me = await bed.Raider("me");

        await me.Raid(attack: true);
        await me.Tap(me.EnemyModel!, 0);

        // The reward is the same as for a real opponent: 500 coins and one level more.
        Assert.Equal(100 + 500, me.Data.SoftCash.Value);
        Assert.Equal(2, me.Data.ProgressAbilities[0].CurrentLevel.Value);
        // The bot has no inbox, so the action is neither stored as a shared message nor kept among
        // the player's combat actions.
        Assert.Null(await bed.Store.Json("SharedMessages"));
        Assert.Empty(me.Pvp.CombatActions);
        // Sending nothing is the normal course against the bot and must not be logged as a failed
        // delivery.
        Assert.DoesNotContain(log.Entries, e => e.Level >= LogLevel.Warning && e.Message.StartsWith("Combat event not sent", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFriendIsRaidedFirst_WhenThePlayerIsSignedInToTheSocialNetwork_WithHisPicture()
    {
        using var social = new SocialTestbed();
        social.Run(social.Provider.Initialize);
        social.Run(social.Provider.Login);
        // The friend list has to be there before the raid: a signed-in player without one gets a
        // failed search and no opponent.
        social.Run(social.Provider.GetFriends);
        // The social id 100002 makes this the record of a friend. The rival in the pool is just as
        // available, so the test shows that friends come first.
        await bed.Store.Write("Users/mira", "{\"FacebookId\":\"100002\",\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,0,0,0,0,0],\"UserName\":\"Mira\"}");
        await bed.PoolOf(await bed.Opponent("rival", "111110000"));
        var me = await bed.Raider("me", social: social.Provider);

        await me.Raid(attack: true);
        await me.Tap(me.EnemyModel!, 1);

        Assert.Equal("Mira", me.Screen.EnemyProviderUIModel.Name.Value);
        // The picture is the very object cached under the friend's social id, not the default
        // sprite.
        Assert.Same(me.Caches.PlayersFacebookAvatars["100002"], me.Screen.EnemyProviderUIModel.Icon.Value);
        Assert.Single(await bed.Inbox("mira"));
        Assert.Empty(await bed.Inbox("rival"));
    }

    [Fact]
    public async Task AnOpponentWithTwoSlotsLeft_ShowsTheForbiddenText_AndNoSlotCanBeTapped()
    {
        var me = await bed.Raider("me");

        // Two slots are in state 1, two are damaged and the rest are in state 0, which is too few
        // for an attack.
        await me.OnMain(() => me.Binder.AttackEnemy(Rival("112200000")));
        await me.Elapse(2);
        var enemy = me.EnemyModel!;
        foreach (var index in Enumerable.Range(0, 5)) await me.Tap(enemy, index);
        // A hit would have brought up the result panel within this time, so its absence below
        // means that no tap was taken.
        await me.Elapse(4);

        Assert.Equal(me.PvpConfig.AttackForbiddenText, me.Screen.AttackUIModel.PanelText.Value);
        // Damaged slots keep their look, while both the slots in state 1 and the one in state 0 at
        // index 4 turn to Blocked.
        Assert.Equal(
            [SlotViewState.Blocked, SlotViewState.Blocked, SlotViewState.Damaged, SlotViewState.Damaged, SlotViewState.Blocked],
            enemy.SlotViewStates.Take(5).Select(slot => slot.SlotState.Value));
        Assert.Empty(me.Pvp.CombatActions);
        Assert.Equal(1, me.Data.ProgressAbilities[0].CurrentLevel.Value);
        Assert.False(me.Screen.PvpResultInfoUIModel.IsVisible.Value);
    }

    [Fact]
    public async Task TheEnemyBlock_ShowsEmptyName_AndTheKnownPictureOrTheDefault()
    {
        var me = await bed.Raider("me");
        var known = new Sprite("known", new Texture2D("known", 2, 2));
        // This cache is keyed by user id, unlike PlayersFacebookAvatars, which is keyed by social
        // id.
        me.Caches.PlayersAvatars["linked"] = known;

        // Starts a raid on top of the one before without leaving it, so each call also relies on a
        // new raid replacing the enemy block's name and picture.
        async Task<(string Name, Sprite? Icon)> Shown(UserData enemy)
        {
            await me.OnMain(() => me.Binder.AttackEnemy(enemy));
            await me.Elapse(2);
            return (me.Screen.EnemyProviderUIModel.Name.Value, me.Screen.EnemyProviderUIModel.Icon.Value);
        }

        // An empty name is replaced by the text "EmptyName", and with neither social id nor
        // picture the default sprite is shown.
        Assert.Equal(("EmptyName", me.PvpConfig.PVPEnemyProviderDefaultSprite), await Shown(Rival("111110000", name: "")));
        // The same user id is used here and in the following case. Only the social id differs, and
        // it alone decides whether the cached picture counts.
        Assert.Equal(("Linked", known), await Shown(Rival("111110000", "linked", "Linked", facebookId: "100005")));
        // Without a social id the known picture of the user id is not looked at.
        Assert.Equal(("Unlinked", me.PvpConfig.PVPEnemyProviderDefaultSprite), await Shown(Rival("111110000", "linked", "Unlinked")));
        var withPicture = Rival("111110000", "other", "Pictured");
        // A picture already on the opponent's data is used as it is, even without a social id or a
        // cache entry for "other".
        withPicture.Avatar.Value = known;
        Assert.Equal(("Pictured", known), await Shown(withPicture));
    }

    [Fact]
    public async Task AnOpponentsPicture_IsDownloadedByHisSocialIdAndKept_AndOneThatCannotBeHad_GivesTheDefault()
    {
        using var _ = EngineLog.Capture(out var log);
        using var social = new SocialTestbed();
        var me = await bed.Raider("me", web: social.Web);
        using var unreachable = new WebRequests(bed.Store.Clock, new UnreachableNetwork());
        // A second player on the same testbed, whose requests all fail. Both downloads then run
        // side by side, each with its own caches.
        var offline = await bed.Raider("offline", web: unreachable);

        await me.OnMain(() => me.Binder.AttackEnemy(Rival("111110000", "mira", "Mira", facebookId: "100002")));
        await offline.OnMain(() => offline.Binder.AttackEnemy(Rival("111110000", "oskar", "Oskar", facebookId: "100003")));
        // The icons are read as soon as both blocks are visible, so a block may appear only after
        // its download has ended, with a picture or without one.
        Assert.True(await me.Until(() => me.Screen.EnemyProviderUIModel.IsVisible.Value && offline.Screen.EnemyProviderUIModel.IsVisible.Value, 30));

        var picture = me.Screen.EnemyProviderUIModel.Icon.Value!;
        Assert.True(picture.Region.Width > 0);
        // The download is made by social id, but the picture is kept under the user id "mira".
        Assert.Same(picture, me.Caches.PlayersAvatars["mira"]);
        Assert.Same(offline.PvpConfig.PVPEnemyProviderDefaultSprite, offline.Screen.EnemyProviderUIModel.Icon.Value);
        // A failed download leaves no entry, so the default sprite is not stored as if it were the
        // opponent's own picture.
        Assert.Empty(offline.Caches.PlayersAvatars);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("No picture for user oskar :: ", StringComparison.Ordinal));
    }

    /// <summary>A network that cannot be reached from the device.</summary>
    private sealed class UnreachableNetwork : HttpMessageHandler
    {
        /// <summary>
        /// Throws from the call itself instead of returning a failed task, so no request leaves the
        /// test. The address in the message ends up in the exception only.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new HttpRequestException("No route to " + request.RequestUri);
    }

    [Fact]
    public async Task AFailedOpponentSearch_GivesThePlayerHisMachineBack_InsteadOfAnEndlessPreloader()
    {
        using var _ = EngineLog.Capture(out var log);
        using var social = new SocialTestbed();
        social.Run(social.Provider.Initialize);
        // Signed in, but the friend list never came: the friend search cannot run.
        social.Run(social.Provider.Login);
        var me = await bed.Raider("me", social: social.Provider);

        await me.Raid(attack: true);

        Assert.Contains(log.Entries, e => e.Message == "No opponent for the raid: The social provider has no friend list.");
        Assert.False(me.Pvp.IsPvp);
        Assert.False(me.Windows.PvpPreloaderUIModel.IsActive.Value);
        Assert.False(Visible(me.Screen.AttackPreloaderUIModel));
        Assert.False(me.Hud.IsPvpWindow);
        // The player gets a newly built machine, as after a completed raid, and not the model from
        // before the raid.
        Assert.NotSame(me.MainModel, me.Machines.SlotMachineUIModel.Value);
        // The failed raid also ends with one check of the waiting actions, so the game goes on as
        // it does after a normal return.
        Assert.Equal(1, me.ActionChecks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task AfterAFailedOpponentSearch_TheRaidIsQueuedAgain_AndRunsWhenTheNextSpinsTurnEnds(bool attack)
    {
        // The capture begins before the first raid because both failures are counted at the end.
        using var _ = EngineLog.Capture(out var log);
        using var social = new SocialTestbed();
        social.Run(social.Provider.Initialize);
        // Without the friend list the opponent search fails in the same way each time it runs,
        // which makes the repeat visible in the log.
        social.Run(social.Provider.Login);
        var me = await bed.Raider("me", social: social.Provider);
        // The full attack bar that queued this raid; the bomb's was spent when its raid launched.
        if (attack) await me.OnMain(() => me.Data.ProgressAbilities.First(a => a.Id == (int)EntityType.Attack).ProgressFinished.Value = true);

        await me.Raid(attack);
        await me.Elapse(1);
        Assert.False(me.Pvp.IsPvp);
        // Not at once: the main screen stays the player's until he spins.
        Assert.True(me.Actions.IsEmpty);

        // The end of the spin's turn puts the raid back into the queue; it starts only when the
        // queue is checked below.
        await me.Spin();
        Assert.False(me.Actions.IsEmpty);
        await me.OnMain(me.Actions.CheckActions.Execute);
        await me.Elapse(1);

        // One entry comes from the first raid and one from the queued repeat. A raid that was
        // dropped would leave 1, and one that restarted by itself would give more.
        Assert.Equal(2, log.Entries.Count(e => e.Message == "No opponent for the raid: The social provider has no friend list."));
        Assert.False(me.Pvp.IsPvp);
    }

    [Fact]
    public async Task ABombOnAPoolPlayer_IsPlantedOncePerRaid_ResetsTheBombBar_AndIsShownOnHisMachine()
    {
        var me = await bed.Raider("me");
        await bed.PoolOf(await bed.Opponent("rival", "111111000"));
        // Puts progress on the bomb bar, so that the 0 expected later can only come from a reset.
        me.UserDataController.AdjustCurrentProgress(Bomb, 10);

        await me.Raid(attack: false);
        var enemy = me.EnemyModel!;
        Assert.True(Visible(me.Screen.BombUIModel));
        Assert.False(Visible(me.Screen.BombPreloaderUIModel));
        // Every slot shows the bomb look, including the last three in state 0, since the player
        // does not choose the slot in this kind of raid.
        Assert.All(enemy.SlotViewStates, slot => Assert.Equal(SlotViewState.Bomb, slot.SlotState.Value));
        Assert.Equal(1, me.Counters.GetInt(AnalyticsEvents.PvpBomb));
        // Tapping a slot has no effect here; only the panel's button plants the bomb.
        await me.Tap(enemy, 0);
        Assert.Empty(me.Pvp.CombatActions);

        await me.OnMain(me.Screen.BombUIModel.BtnAction.Execute);
        // The second press checks that a raid plants just one bomb: the inbox below must still
        // hold a single message.
        await me.OnMain(me.Screen.BombUIModel.BtnAction.Execute);

        var sent = Assert.Single(await bed.Inbox("rival"));
        Assert.Contains("\"CombatType\":3", sent, StringComparison.Ordinal);
        // A planted bomb is sent with ActionSuccess false, and the coins stay at 100: planting
        // alone pays nothing.
        Assert.Contains("\"ActionSuccess\":false", sent, StringComparison.Ordinal);
        Assert.Equal(0, me.Data.ProgressAbilities[Bomb - 1].CurrentProgress.Value);
        Assert.Equal(100, me.Data.SoftCash.Value);
        Assert.False(me.Screen.EnemyProviderUIModel.IsVisible.Value);

        // Waits for the panel itself and not for a fixed time, so the test does not depend on how
        // long the bomb's effect lasts.
        Assert.True(await me.Until(() => me.Screen.PvpResultInfoUIModel.IsVisible.Value));
        Assert.Equal(me.PvpConfig.BombResultText, me.Screen.PvpResultInfoUIModel.Text.Value);
        // Six slots in state 1 put the bomb on index 4. The theory further down checks other slot
        // patterns.
        Assert.Equal(SlotViewState.BombPlanted, enemy.SlotViewStates[4].SlotState.Value);

        await me.OnMain(me.Screen.PvpResultInfoUIModel.OkAction.Execute);
        await me.Elapse(2.85);
        Assert.False(me.Pvp.IsPvp);
        Assert.False(Visible(me.Screen.BombUIModel));
        Assert.Equal(1, me.ActionChecks);
    }

    [Fact]
    public async Task ARaidOpenedWhileTheBombRaidStillOpens_EndsIt_AndLeavesNoPanelOfEitherOverTheMachine()
    {
        var me = await bed.Raider("me");
        await bed.PoolOf(await bed.Opponent("rival", "111111000"));
        me.UserDataController.AdjustCurrentProgress(Bomb, 10);

        await me.OnMain(me.Screen.Bomb.Execute);
        // Short enough that the bomb raid is still opening and has not shown its panel when the
        // attack raid takes over.
        await me.Elapse(0.3);
        await me.Raid(attack: true);
        Assert.True(Visible(me.Screen.AttackUIModel));
        Assert.False(Visible(me.Screen.BombUIModel));
        Assert.False(Visible(me.Screen.BombPreloaderUIModel));

        // Long past the replaced raid's own reveal.
        await me.Elapse(3);
        Assert.False(Visible(me.Screen.BombUIModel));
        // The bomb raid is counted when it is revealed, and the replaced one never gets that far,
        // even after its reveal time has passed.
        Assert.Equal(0, me.Counters.GetInt(AnalyticsEvents.PvpBomb));
        // The raid that took over must still work to its end: hit, result panel, and return to the
        // main screen.
        await me.Tap(me.EnemyModel!, 0);
        Assert.True(await me.Until(() => me.Screen.PvpResultInfoUIModel.IsVisible.Value));
        await me.OnMain(me.Screen.PvpResultInfoUIModel.OkAction.Execute);
        await me.Elapse(3);

        Assert.False(me.Pvp.IsPvp);
        Assert.False(Visible(me.Screen.AttackUIModel));
        Assert.False(Visible(me.Screen.BombUIModel));
        Assert.True(me.Hud.SpinButtonUIModel.IsActive.Value);
    }

    [Fact]
    public async Task ABombOnTheBot_ResetsTheBombBar_AndIsSentNowhere()
    {
        var me = await bed.Raider("me");
        me.UserDataController.AdjustCurrentProgress(Bomb, 10);

        await me.Raid(attack: false);
        await me.OnMain(me.Screen.BombUIModel.BtnAction.Execute);

        // The bar is spent although nobody receives the bomb, just as against a real player.
        Assert.Equal(0, me.Data.ProgressAbilities[Bomb - 1].CurrentProgress.Value);
        Assert.Empty(me.Pvp.CombatActions);
        Assert.Null(await bed.Store.Json("SharedMessages"));
    }

    /// <summary>
    /// The second value is the zero-based index of the planted slot. It is not simply the last
    /// unlocked one: "111100000" gives 3, but "110000000" gives 3 as well, a slot that is still in
    /// state 0, and "112000000" gives 1.
    /// </summary>
    [Theory]
    [InlineData("111111100", 4)]
    [InlineData("111110000", 4)]
    [InlineData("111100000", 3)]
    [InlineData("112000000", 1)]
    [InlineData("110000000", 3)]
    public async Task TheBombLandsOnTheSlotThatTheOpponentsUnlockedSlotsGive(string slots, int bombSlot)
    {
        var me = await bed.Raider("me");
        await me.OnMain(() => me.Binder.BombEnemy(Rival(slots)));
        // The bomb button can be pressed only after the raid has opened, so this wait has to come
        // before the command.
        await me.Elapse(2.1);

        await me.OnMain(me.Screen.BombUIModel.BtnAction.Execute);

        Assert.True(await me.Until(() => me.Screen.PvpResultInfoUIModel.IsVisible.Value));
        // FindIndex gives -1 when no slot carries a bomb, which fails against each row of the
        // theory.
        var planted = me.EnemyModel!.SlotViewStates.FindIndex(slot => slot.SlotState.Value == SlotViewState.BombPlanted);
        Assert.Equal(bombSlot, planted);
    }

    [Fact]
    public async Task TheBombRaidsMachineDrawsItsFillerFromTheOpponentsThemedSymbolsAtTheirLevels()
    {
        var me = await bed.Raider("me");
        using var _ = EngineLog.Capture(out var log);
        // A level beyond the symbol's pictures and an unknown ability: his record is outside input.
        var enemy = Rival("111110000", abilities: [(Attack, 1), (Bomb, 2), (Everything, 2), (Animal, 1), (Fruits, 3), (Fruits, 99), (42, 1)]);

        await me.OnMain(() => me.Binder.BombEnemy(enemy));
        await me.Elapse(2);

        // Each expected sprite is fetched by asking for one ability alone, and Single makes sure
        // that it yields exactly one. Attack and Bomb are missing because they are not themed
        // symbols. The comparison below also fixes the order, which follows the opponent's
        // abilities.
        var expected = new[] { (Everything, 2), (Animal, 1), (Fruits, 3) }.Select(a => me.Binder.GetValidSpritesToShow(Rival("1", abilities: [a]), false).Single());
        Assert.Equal(expected, me.EnemyModel!.ValidSprites);
        // Called directly with false, the method keeps Attack and Bomb. Of the seven abilities
        // only Fruits at level 99 and the unknown 42 drop out, which leaves five.
        Assert.Equal(5, me.Binder.GetValidSpritesToShow(enemy, false).Count);
        // Entries that cannot be shown are skipped with a warning each instead of ending the raid
        // with an exception.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No sprite of ability 7 at level 99");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "No slot entity for ability 42");
    }
}
