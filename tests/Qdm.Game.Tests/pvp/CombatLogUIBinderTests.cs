/*
 * Follows combat events from a player's inbox to the combat log's rows, the push banner and the
 * revenge list, on a loop and clock moved by hand. Bound joins the player and binds the log.
 * Events then arrive either as JSON written by Inbox and delivered by a pass, or straight into the
 * hub through Live and OnMain. The binder reads each actor's record before it writes a row, so
 * tests wait with Settle, Until or Quiet before looking. Call Actors before events arrive, and
 * Bound before anything that needs the player's id or windows.
 */
using System.Globalization;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Windows;
using R3;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The player's combat log over his real inbox drain and the shipped windows, with three rows. Actors: Ann
/// (social id 100002), Bob (no social id), a bot under the opponents' default name, someone without a name.
/// </summary>
public sealed class CombatLogUIBinderTests : IDisposable
{
    /// <summary>
    /// Stamps in the inbox events are counted back from this moment, so the expected ages hold only
    /// while the bed's clock stands close to it.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2024, 5, 1, 12, 0, 0, TimeSpan.Zero);

    private readonly PvpTestbed bed = new();
    private readonly LocalSocialNetwork network;
    private readonly WebRequests web;
    private readonly CacheController caches = new();
    private readonly PvpController hub = new(3);
    /// <summary>
    /// Both this and the player are null until Bound has run; Windows, Live and Inbox rely on them.
    /// </summary>
    private WindowController? windows;
    private Player? me;

    /// <summary>
    /// Social network and web requests share the bed's clock, and the handler answers requests from
    /// the local network, so actor pictures load without leaving the process.
    /// </summary>
    public CombatLogUIBinderTests()
    {
        network = LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), bed.Store.Clock);
        web = new WebRequests(bed.Store.Clock, new LocalSocialNetworkHandler(network));
    }

    public void Dispose()
    {
        web.Dispose();
        bed.Dispose();
    }

    private WindowController Windows => windows!;

    private List<CombatLogUIModel> Rows => Windows.CombatLogPanelUIModel.CombatLogUIModels;

    private CombatLogUIModel Banner => Windows.CombatLogPushUIModel;

    /// <summary>
    /// The offset printed is that of Start, zero, and not the machine's, so the text is the same
    /// everywhere: 61 minutes before noon gives 10:59:00+00:00.
    /// </summary>
    private static string Stamp(int minutesBeforeStart) => (Start - TimeSpan.FromMinutes(minutesBeforeStart)).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);

    /// <summary>
    /// Builds the event as stored text. Ids go in unescaped, so they must not contain quotes or
    /// backslashes; slot numbers are zero-based.
    /// </summary>
    private static string Event(CombatType type, string actor, string receiver, int slot, int minutesAgo, bool success = true, bool proceeded = false) =>
        "{\"ActionSuccess\":" + (success ? "true" : "false") + ",\"ActorId\":\"" + actor + "\",\"AffectSlotId\":" + slot.ToString(CultureInfo.InvariantCulture)
        + ",\"CombatType\":" + ((int)type).ToString(CultureInfo.InvariantCulture) + ",\"EffectValue\":0,\"MessageType\":\"CombatEvent\",\"Proceeded\":"
        + (proceeded ? "true" : "false") + ",\"ReceiverId\":\"" + receiver + "\",\"TimeStamp\":\"" + Stamp(minutesAgo) + "\"}";

    /// <summary>
    /// Skips the inbox. The age counts back from the clock's present time, not from Start, and the
    /// stamp is local time, the form TimeDeltaFromNow is tested with.
    /// </summary>
    private CombatEvent Live(CombatType type, string actor, int slot, bool success = true, int minutesAgo = 0) =>
        new(type, actor, me!.Id, slot, 0, success, (bed.Store.Clock.GetUtcNow() - TimeSpan.FromMinutes(minutesAgo)).LocalDateTime);

    /// <summary>
    /// The garbled record has text where the others have a list of slot states, so it exists but
    /// cannot be read. No record is written for "ghost", which a later test uses as an actor.
    /// </summary>
    private async Task Actors()
    {
        await bed.Store.Write("Users/ann", "{\"UserName\":\"Ann\",\"FacebookId\":\"100002\",\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1]}");
        await bed.Store.Write("Users/bob", "{\"UserName\":\"Bob\",\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1]}");
        await bed.Store.Write("Users/bot", "{\"UserName\":\"Player\",\"FacebookId\":\"100003\",\"SlotMachineLevel\":1}");
        await bed.Store.Write("Users/nameless", "{\"SlotMachineLevel\":1}");
        await bed.Store.Write("Users/garbled", "{\"UserName\":\"G\",\"SlotStates\":\"many\"}");
    }

    /// <summary>
    /// The player joins (his inbox read as it stands), his windows are made with <paramref name="rows"/> rows,
    /// the PvP binder's part is played (each delivered event added to the hub's log at the next dispatch) and
    /// the combat log is bound.
    /// </summary>
    private async Task<CombatLogUIBinder> Bound(string device = "me", int rows = 3)
    {
        me = await bed.Join(device, Player());
        var config = new WindowConfigAssets().LoadWindowConfig();
        // Set before the window controller is built from this configuration, so that the panel
        // gets the wanted number of rows.
        config.MaxCombatLogItemsInPanel = rows;
        windows = new WindowController(config, new ConfigAssetLoader().Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName), bed.Host.Scene, new RecordingUrlOpener(), config.PrivacyPolicyPage);
        windows.Initialize();
        me.Messages.OnReceiveMessage.Subscribe(e => bed.Host.Loop.Context.Post(_ => hub.CombatLog.Add(e), null));
        var binder = new CombatLogUIBinder(windows, hub, config, me.Messages, me.Backend, null, Player(), caches, web, bed.Host.Loop.Time, SocialNetworkConfig.Load().GraphRootUri);
        binder.Bind();
        return binder;
    }

    /// <summary>
    /// The events land in the joined player's inbox whatever receiver their text names. Two-digit
    /// keys sort as text in sending order for up to a hundred events, and nothing is delivered
    /// before a pass.
    /// </summary>
    private async Task Inbox(params string[] events)
    {
        // Keys in the order of sending, as push keys are.
        for (var i = 0; i < events.Length; i++)
            await bed.Store.Write("SharedMessages/" + me!.Id + "/-" + i.ToString("D2", CultureInfo.InvariantCulture), events[i]);
    }

    /// <summary>
    /// Everything in the action runs within one dispatch, so several events added together reach
    /// the hub before later work on the loop.
    /// </summary>
    private void OnMain(Action action)
    {
        bed.Host.Loop.Context.Post(_ => action(), null);
        bed.Host.Step();
    }

    /// <summary>
    /// A hidden row reads as "-", whatever text it still holds.
    /// </summary>
    private string[] Shown() => Rows.Select(r => r.IsActive.Value ? r.ActionInfo.Value : "-").ToArray();

    /// <summary>
    /// Five events compete for three rows, so those from 120 and 300 minutes ago drop out. Slot
    /// numbers are shown one higher than stored: 4 becomes "slot 5". Ages are cut to whole units,
    /// which makes 61 and 90 minutes both "1 hour ago".
    /// </summary>
    [Fact]
    public async Task TheFirstPass_SeedsTheLatestEventsLatestFirst_OpensThePanel_AndAnnouncesNothing()
    {
        await Actors();
        // Sent oldest first; the newest is Bob's shielded attack a minute ago.
        var inbox = new[]
        {
            Event(CombatType.Attack, "ann", "x", 0, 300, proceeded: true),
            Event(CombatType.BombPlant, "ann", "x", 0, 120),
            Event(CombatType.Attack, "ann", "x", 4, 90),
            Event(CombatType.BombExplode, "bob", "x", 2, 61),
            Event(CombatType.Attack, "bob", "x", 0, 1, success: false),
        };
        await Bound();
        await Inbox(inbox);
        await bed.Settle();

        // Written events alone do not open the panel; the first pass does.
        Assert.False(Windows.CombatLogPanelUIModel.IsActive.Value);
        await bed.Pass();
        await bed.Settle();

        Assert.True(Windows.CombatLogPanelUIModel.IsActive.Value);
        Assert.Equal(
            ["Bob attacked your slot 1, but your shield held!", "Your bomb went off on Bob's slot 3!", "Ann attacked your slot 5!"],
            Shown());
        Assert.Equal(["1 minute ago", "1 hour ago", "1 hour ago"], Rows.Select(r => r.ActionTime.Value));
        Assert.Equal(["Shield", "Bomb", "Attack"], Rows.Select(r => r.ActionIcon.Value!.Name));
        Assert.Equal(3, hub.AnyCombatLog.Count);
        // Sorted before comparing, so this checks who is listed and not in which order.
        Assert.Equal(["ann", "bob"], hub.RevengeList.Order());
        Assert.False(Banner.IsActive.Value);
        // Ann's picture arrived and is kept under her user id.
        Assert.Same(caches.PlayersAvatars["ann"], Rows[2].ActorIcon.Value);
    }

    /// <summary>
    /// While the blocker is set, four passes bring nothing in. The pass after its release seeds the
    /// rows silently, and only an event arriving later raises the banner.
    /// </summary>
    [Fact]
    public async Task NothingShowsBeforeTheFirstPass_ThenALiveEventFillsRowZero_AndTheBannerShowsItForFiveSeconds()
    {
        await Actors();
        await Bound();
        me!.Blocker.Value = true;
        await Inbox(Event(CombatType.Attack, "ann", me.Id, 2, 10, proceeded: true));
        for (var i = 0; i < 4; i++) await bed.Pass();
        Assert.Equal(["-", "-", "-"], Shown());

        me.Blocker.Value = false;
        await bed.Pass();
        await bed.Settle();
        Assert.Equal(["Ann attacked your slot 3!", "-", "-"], Shown());
        Assert.False(Banner.IsActive.Value);

        // Bob attacks while the player plays: the next pass delivers it.
        await bed.Store.Write("SharedMessages/" + me.Id + "/-live", Event(CombatType.Attack, "bob", me.Id, 0, 0));
        await bed.Pass();
        await bed.Settle();

        Assert.Equal(["Bob attacked your slot 1!", "Ann attacked your slot 3!", "-"], Shown());
        Assert.True(Banner.IsActive.Value);
        // The event carries the starting moment itself; an age below one minute still reads as one
        // minute.
        Assert.Equal(("Bob attacked your slot 1!", "1 minute ago"), (Banner.ActionInfo.Value, Banner.ActionTime.Value));
        Assert.Equal(["ann", "bob"], hub.RevengeList);
        // 4900 ms and then 100 ms pin the hiding to the full five seconds, neither sooner nor
        // later.
        bed.Host.Advance(TimeSpan.FromMilliseconds(4900));
        Assert.True(Banner.IsActive.Value);
        bed.Host.Advance(TimeSpan.FromMilliseconds(100));
        Assert.False(Banner.IsActive.Value);
    }

    [Fact]
    public async Task LiveEventsInQuickSuccession_AreAnnouncedOneAtATime_AndAnActorNotShownHoldsNobodyUp()
    {
        await Actors();
        await Bound();
        await bed.Pass();
        // Bob's record is read the first time he appears.
        OnMain(() => hub.CombatLog.Add(Live(CombatType.BombPlant, "bob", 0)));
        await bed.Until(() => Banner.IsActive.Value);
        // Clears the warm-up banner so that the timing below starts from a hidden one.
        bed.Host.Advance(TimeSpan.FromSeconds(5));
        Assert.False(Banner.IsActive.Value);
        var shown = new List<(double Seconds, string Text)>();
        OnMain(() =>
        {
            hub.CombatLog.Add(Live(CombatType.Attack, "bob", 0));
            hub.CombatLog.Add(Live(CombatType.Attack, "bob", 2, success: false));
            hub.CombatLog.Add(Live(CombatType.BombExplode, "bob", 3));
        });
        // Looks 171 times, 100 ms apart, from 0 to 17 seconds, and notes only changes. The two
        // seconds past the last banner would reveal an extra one.
        for (var step = 0; step <= 170; step++)
        {
            var now = Banner.IsActive.Value ? Banner.ActionInfo.Value : "hidden";
            if (shown.Count == 0 || shown[^1].Text != now) shown.Add((step / 10.0, now));
            bed.Host.Advance(TimeSpan.FromMilliseconds(100));
        }

        // Each for 5 s; the next one, looking every 500 ms since it arrived, finds the banner hidden at that moment.
        Assert.Equal(
            [
                (0, "Bob attacked your slot 1!"),
                (5, "Bob attacked your slot 3, but your shield held!"),
                (10, "Your bomb went off on Bob's slot 4!"),
                (15, "hidden"),
            ],
            shown);

        // Nobody is shown for an actor without a name: the banner stays hidden and the next event follows at once.
        OnMain(() =>
        {
            hub.CombatLog.Add(Live(CombatType.Attack, "nameless", 1));
            hub.CombatLog.Add(Live(CombatType.Attack, "bob", 4));
        });
        var waited = TimeSpan.Zero;
        // Pending loads are allowed to finish before each look and before time moves on, so the
        // wait counts only banner delays. Six seconds is the cap that keeps a failing run from
        // looping forever.
        while (!Banner.IsActive.Value && waited < TimeSpan.FromSeconds(6))
        {
            await bed.Quiet();
            if (Banner.IsActive.Value) break;
            bed.Host.Advance(TimeSpan.FromMilliseconds(500));
            waited += TimeSpan.FromMilliseconds(500);
        }

        // Two looks of 500 ms are allowed; had the nameless actor held the banner for its five
        // seconds, this would fail.
        Assert.True(waited <= TimeSpan.FromSeconds(1), "waited " + waited);
        Assert.Equal("Bob attacked your slot 5!", Banner.ActionInfo.Value);
        bed.Host.Advance(TimeSpan.FromMilliseconds(4900));
        Assert.True(Banner.IsActive.Value);
        bed.Host.Advance(TimeSpan.FromMilliseconds(100));
        Assert.False(Banner.IsActive.Value);
        Assert.Contains("nameless", hub.RevengeList);
    }

    /// <summary>
    /// Six events meet five rows. Counted from the newest, Ann, nameless, bot, garbled and ghost
    /// take the five places, so Ann's older attack is left out although four rows stay blank. The
    /// revenge list follows the same order and names Ann once.
    /// </summary>
    [Fact]
    public async Task ActorsWithoutAUsableRecordOrName_AreListedForRevengeButShowNoRow_AndStillUseUpTheirRows()
    {
        using var _ = EngineLog.Capture(out var log);
        await Actors();
        await Bound(rows: 5);
        await Inbox(
            Event(CombatType.Attack, "ann", me!.Id, 0, 10),
            Event(CombatType.Attack, "ghost", me.Id, 0, 5),
            Event(CombatType.Attack, "garbled", me.Id, 0, 4),
            Event(CombatType.Attack, "bot", me.Id, 0, 3),
            Event(CombatType.Attack, "nameless", me.Id, 0, 2),
            Event(CombatType.Attack, "ann", me.Id, 1, 1, success: false));
        await bed.Pass();
        // The rows are written in order, the last one being the unreadable record's.
        await bed.Until(() => log.Entries.Any(e => e.Message.Contains(":: garbled ::", StringComparison.Ordinal)));

        Assert.Equal(["Ann attacked your slot 2, but your shield held!", "-", "-", "-", "-"], Shown());
        Assert.Equal(["ann", "nameless", "bot", "garbled", "ghost"], hub.RevengeList);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message == "Combat log entry not shown, the actor has no record :: ghost");
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Combat log entry not shown, the actor's record is unreadable :: garbled :: ", StringComparison.Ordinal));
        // Looking up the missing actor must not create a record for him.
        Assert.Null(await bed.Store.Json("Users/ghost"));
    }

    /// <summary>
    /// The nameless event is the newest and takes row 0 without showing, which moves Bob to row 1.
    /// If the first redraw still wrote its result, Bob would also appear on row 0.
    /// </summary>
    [Fact]
    public async Task ARedrawThatStartsWhileAnEarlierOneStillLoads_IsTheOnlyOneThatWritesTheRows()
    {
        await Actors();
        await Bound();
        await bed.Pass();

        // Neither actor has been read yet: the first redraw is still loading Bob when the second one starts,
        // which puts the nameless actor's newer event on row 0.
        OnMain(() =>
        {
            hub.CombatLog.Add(Live(CombatType.Attack, "bob", 0, minutesAgo: 1));
            hub.CombatLog.Add(Live(CombatType.Attack, "nameless", 1));
        });
        await bed.Until(() => Rows[1].IsActive.Value);
        // Gives the overtaken redraw time to finish, so that a late write by it would be caught.
        await bed.Quiet();

        Assert.Equal(["-", "Bob attacked your slot 1!", "-"], Shown());
    }

    /// <summary>
    /// The largest unit that fits is used and the rest cut off: 23 hours 59 minutes reads "23
    /// hours", and 60 minutes turn into "1 hour". One minute is the floor, for 30 seconds as well
    /// as for a stamp 90 seconds in the future.
    /// </summary>
    [Theory]
    [InlineData(30, "1 minute")]
    [InlineData(61, "1 minute")]
    [InlineData(2 * 60, "2 minutes")]
    [InlineData(59 * 60, "59 minutes")]
    [InlineData(60 * 60, "1 hour")]
    [InlineData(2 * 60 * 60, "2 hours")]
    [InlineData((23 * 60 + 59) * 60, "23 hours")]
    [InlineData(24 * 60 * 60, "1 day")]
    [InlineData(3 * 24 * 60 * 60, "3 days")]
    [InlineData(-90, "1 minute")]
    public async Task TheAgeOfAnEvent_ReadsInWholeMinutesHoursOrDays(int secondsAgo, string age)
    {
        var binder = await Bound();
        var stamp = (bed.Store.Clock.GetUtcNow() - TimeSpan.FromSeconds(secondsAgo)).LocalDateTime;

        Assert.Equal(age, binder.TimeDeltaFromNow(stamp));
    }
}
