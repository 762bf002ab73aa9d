using System.Globalization;
using System.Numerics;
using Qdm.Game.Tests.UI.SlotMachine;
using Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using R3;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;
using static Qdm.Game.Tests.Pvp.PvpFixture;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// One player's device with the PvP binder bound over the real controllers, screens and machine views, on
/// the testbed's headless host and store; several devices may share one testbed. Commands reach the binder
/// on the main thread, as they do in the game.
/// </summary>
internal sealed class RaidFixture
{
    public static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Local);

    private RaidFixture(PvpTestbed bed, Player me)
    {
        Bed = bed;
        Me = me;
        Binder = Graph.NewPvpBinder();

        // The spin road makes the player's first machine current before the binders are bound.
        MainModel = UserFactory.GetSlotMachineUIModel(new SlotMachineUIData(me.Data.SlotMachineLevel.Value, me.Data.SlotStates));
        Machines.SlotMachineUIModel.Value = MainModel;
        Machines.Init(MainModel);
        Actions.CheckActions.Subscribe(_ => ActionChecks++);
        // The repair binder, bound first in the game, keeps one price per slot.
        PvpActions.RepairPrices.AddRange(me.Data.SlotStates.Select(_ => 0));
    }

    public PvpTestbed Bed { get; }

    public Player Me { get; }

    /// <summary>The game's graph of the player's device, which the binder is built over.</summary>
    public GameComposition Graph => Me.Game.Graph;

    public FBSocialProvider Social => Me.Social;

    public InMemorySettingsStore Counters => Me.Settings;

    public PvpUIConfig PvpConfig => Graph.Config.PvpUI;

    public PvpController Pvp => Graph.PvpController;

    public PvpUIController Screen => Graph.PvpUIController;

    public UIElementsController Hud => Graph.UIElementsController;

    public WindowController Windows => Graph.Windows;

    public SlotMachineUIController Machines => Graph.SlotMachineUIController;

    public UserSlotMachineUIModelFactory UserFactory => Graph.UserSlotMachineUIModelFactory;

    public SlotMachineUIModel MainModel { get; }

    public PvpActions PvpActions => Graph.PvpActions;

    public SlotViewController SlotViews => Graph.SlotViewController;

    public ActionsController Actions => Graph.ActionsController;

    public FakeGambleManager Gamble => Graph.GambleManager;

    public FirebasePvpQueries Pool => Me.Pool;

    public EnemyProvider Enemies => Graph.EnemyProvider;

    public CacheController Caches => Graph.Cache;

    public PvpBinder Binder { get; }

    /// <summary>How often the action queue was asked for its next action.</summary>
    public int ActionChecks { get; private set; }

    /// <summary>The opponent machine of the raid on screen.</summary>
    public SlotMachineUIModel? EnemyModel => Machines.LastView is { } view && view.IsAlive ? ModelOf(view) : null;

    public string Slots => PvpFixture.Slots(Me.Data);

    /// <summary>A device joins the testbed's store with the given slots and its binder is bound.</summary>
    /// <param name="spins">The symbols of the gamble engine's first spins, one per active slot.</param>
    /// <param name="bind">False leaves the binding to the test, for what must happen before it.</param>
    /// <param name="web">Where opponents' pictures are downloaded from; none by default.</param>
    public static async Task<RaidFixture> Join(PvpTestbed bed, string device, string slots = "111110000", FBSocialProvider? social = null, bool bind = true, WebRequests? web = null,
        TWL.Modules.RemoteData.Authorization.IAuthToken? token = null, params int[][] spins)
    {
        var config = Player(slots);
        var active = config.slotStates.Count(state => state is 1 or 3);
        var gamble = new GambleConfigContainer(Script("Spins", spins.Length > 0 ? spins : [[.. Enumerable.Repeat(Attack, active)]]), Deck("Deck", 10, (Attack, 1f)));
        var me = await bed.Join(device, config, gamble: gamble, social: social, web: web, token: token);
        var fixture = new RaidFixture(bed, me);
        if (bind) await fixture.BindNow();
        return fixture;
    }

    /// <summary>What <see cref="PvpBinder.Bind"/> returned.</summary>
    public IDisposable? Binding { get; private set; }

    public Task BindNow() => OnMain(() => Binding = Binder.Bind());

    /// <summary>A player record written straight into the store, with his pool room.</summary>
    public static async Task<string> Opponent(PvpTestbed bed, string id, string slots, string name = "Rival")
    {
        await bed.Store.Write(
            "Users/" + id,
            "{\"SlotMachineLevel\":1,\"SlotStates\":[" + string.Join(",", slots.Select(c => c - '0')) + "],\"SoftCash\":10,\"UserName\":\"" + name + "\"}");
        return id;
    }

    /// <summary>The PvP pool of the store: one room holding the given players.</summary>
    public static Task PoolOf(PvpTestbed bed, params string[] ids) => Task.WhenAll(
        bed.Store.Write("PvpPool/RoomsMeta", "{\"Count\":1}"),
        bed.Store.Write("PvpPool/Rooms/0", "{" + string.Join(",", ids.Select(id => "\"" + id + "\":true")) + "}"));

    /// <summary>Runs a call on the main thread, as the game's commands reach the binder, and lets its work run out.</summary>
    public async Task OnMain(Action call)
    {
        Bed.Host.Loop.Context.Post(_ => call(), null);
        await Settle();
    }

    /// <summary>A tap on slot <paramref name="index"/> of a machine, as its button reports it.</summary>
    public Task Tap(SlotMachineUIModel model, int index) => OnMain(() => model.SlotViewStates[index].SlotBtnPressed.Execute(index));

    /// <summary>Moves the clock in frame steps; the store's callbacks, searches on worker threads and posted work run between them.</summary>
    public async Task Elapse(TimeSpan span)
    {
        var host = Bed.Host;
        var end = host.Clock.GetUtcNow() + span;
        await Settle();
        while (host.Clock.GetUtcNow() < end)
        {
            var left = end - host.Clock.GetUtcNow();
            host.Advance(left < host.FrameInterval ? left : host.FrameInterval);
            await Settle();
        }
    }

    public Task Elapse(double seconds) => Elapse(TimeSpan.FromSeconds(seconds));

    /// <summary>Frame by frame until the condition holds, for ends the views report; false after <paramref name="seconds"/>.</summary>
    public async Task<bool> Until(Func<bool> condition, double seconds = 10)
    {
        try
        {
            await Bed.Host.RunUntilAsync(condition, "the condition of the test", Bed.Idle, TimeSpan.FromSeconds(seconds));
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Frame by frame until the condition holds, for ends behind a worker part that no blocker marks (a friend's record).</summary>
    public Task<bool> Eventually(Func<bool> condition) => Until(condition, 30);

    /// <summary>Starts a raid from the PvP screen's command and waits until its screen is up.</summary>
    public async Task Raid(bool attack)
    {
        await OnMain(() => (attack ? Screen.Attack : Screen.Bomb).Execute());
        await Elapse(2.5);
    }

    /// <summary>A spin of the player's machine: the request, the gamble engine's symbols and the end of the reels.</summary>
    public async Task<SpinResult> Spin(Func<Task>? whileReelsTurn = null)
    {
        var model = Machines.SlotMachineUIModel.Value!;
        // The spin road accepts the press: it takes the machine's interaction before the binders hear of it.
        await OnMain(() =>
        {
            model.IsInteractive.Value = false;
            model.SpinRequest.Execute();
        });
        SpinResult result = default;
        await OnMain(() => result = Gamble.Spin(new SpinRequest(Me.Data.SlotStates.Select(s => (Quorvane.QDM.Modules.DataAndEnums.SlotState)s.Value).ToList())));
        if (whileReelsTurn != null) await whileReelsTurn();
        await OnMain(model.EndSpin.Execute);
        await OnMain(() => model.IsInteractive.Value = true);
        return result;
    }

    /// <summary>The combat events stored in a player's inbox, oldest first.</summary>
    public static async Task<List<string>> Inbox(PvpTestbed bed, string id)
    {
        var node = await (await bed.Reader()).GetReference("SharedMessages/" + id).GetValueAsync();
        return [.. node.Children.Select(child => child.GetRawJsonValue()!)];
    }

    public static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static SlotMachineUIModel ModelOf(SlotMachineUI view) => view.Model ?? throw new InvalidOperationException("The view has no model.");

    // An opponent search holds the blocker until it is back on the main thread.
    private Task Settle() => Bed.Host.RunUntilAsync(
        () => !Bed.Host.HasPendingWork && !(Me.Blocker.Value && !Me.Blocker.IsOffline),
        "the posted work and any opponent search to end",
        Bed.Idle);
}
