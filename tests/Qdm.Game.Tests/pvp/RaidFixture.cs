using System.Globalization;
using System.Numerics;
using Qdm.Game.Tests.ui.SlotMachine;
using Qdm.Game.Tests.ui.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.ui.UIElements;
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
using static Qdm.Game.Tests.game_model.Controllers.RewardFixture;
using static Qdm.Game.Tests.game_model.Gambling.GambleFixture;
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

    private static readonly Texture2D Blank = new("blank", 1, 1);

    private RaidFixture(PvpTestbed bed, Player me, FBSocialProvider social, WebRequests? web, int[][] spins)
    {
        Bed = bed;
        Me = me;
        Social = social;
        var scene = bed.Host.Scene;
        if (scene.MainCamera == null)
        {
            var camera = scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        }

        (var analytics, Counters) = bed.Analytics(me.Id + "-binder");
        Machines = new SlotMachineUIController(MachineFixture.LoadShipped(), MachineFixture.Animations, scene, new SeededRandomSource(7));
        Screen = new PvpUIController(PvpConfig, PvpScreenFixture.AnimationConfig, scene);
        Hud = new UIElementsController(HudFixture.Config, scene);
        Windows = new WindowController(new WindowConfigAssets().LoadWindowConfig(), MachineFixture.Animations, scene, new RecordingUrlOpener(), new Uri("https://qdm.example/policy"));
        // The game hides the loader screen before it builds the machine; left up, it covers every press.
        Windows.ShowLoaderScreen(false);
        SlotViews = new SlotViewController(me.Data, PvpActions, HudFixture.Config, bed.Host.Loop.Time);
        Gamble = new FakeGambleManager(new GambleConfigContainer(Script("Spins", spins), Deck("Deck", 10, (Attack, 1f))), Lines(), me.Data.ActiveSlotsCount, 1, new SeededRandomSource(1));
        Pool = new FirebasePvpQueries(me.Backend.RemoteObjectsProvider!, me.Functions);
        Enemies = new EnemyProvider(Player(), me.Backend, social, me.Blocker, Rewards(), Lines(), Pool, Caches, analytics, string.Empty, new SeededRandomSource(3));
        var entities = new SlotEntitiesManager(new ConfigAssetLoader(converters: [new NamedAssetConverter<Sprite>(name => new Sprite(name, Blank), s => s.Name)]), new SeededRandomSource(1));
        Binder = new PvpBinder(
            Pvp, Enemies, me.Rewards, me.UserDataController, Machines, UserFactory, new EnemySlotMachineUIModelFactory(), me.Data,
            Screen, Hud, Windows, Gamble, me.Messages, PvpActions, Actions, social, PvpConfig, Rewards(), Lines(), social,
            Pool, SlotViews, entities, Caches, analytics, me.Backend, web, bed.Host.Loop.Time, SocialNetworkConfig.Load().GraphRootUri);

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

    public FBSocialProvider Social { get; }

    public InMemorySettingsStore Counters { get; }

    public PvpUIConfig PvpConfig { get; } = PvpScreenFixture.Config;

    public PvpController Pvp { get; } = new(5);

    public PvpUIController Screen { get; }

    public UIElementsController Hud { get; }

    public WindowController Windows { get; }

    public SlotMachineUIController Machines { get; }

    public UserSlotMachineUIModelFactory UserFactory { get; } = new();

    public SlotMachineUIModel MainModel { get; }

    public PvpActions PvpActions { get; } = new();

    public SlotViewController SlotViews { get; }

    public ActionsController Actions { get; } = new();

    public FakeGambleManager Gamble { get; }

    public FirebasePvpQueries Pool { get; }

    public EnemyProvider Enemies { get; }

    public CacheController Caches { get; } = new();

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
    public static async Task<RaidFixture> Join(PvpTestbed bed, string device, string slots = "111110000", FBSocialProvider? social = null, bool bind = true, WebRequests? web = null, params int[][] spins)
    {
        var me = await bed.Join(device, Player(slots));
        social ??= new FBSocialProvider(new SocialNetworkClient(LocalSocialNetwork.FromAssets(SocialNetworkConfig.Load(), bed.Store.Clock), new ScriptedSocialDialogs()), new WebRequests(bed.Store.Clock), SocialNetworkConfig.Load().WebRootUri);
        var fixture = new RaidFixture(bed, me, social, web, spins.Length > 0 ? spins : [[.. Enumerable.Repeat(Attack, me.Data.ActiveSlotsCount)]]);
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
        var host = Bed.Host;
        var end = host.Clock.GetUtcNow() + TimeSpan.FromSeconds(seconds);
        while (!condition() && host.Clock.GetUtcNow() < end) await Elapse(host.FrameInterval);
        return condition();
    }

    /// <summary>
    /// Frame by frame until the condition holds, for ends behind a worker-thread part that no blocker marks (a
    /// friend's record): such a part can lag far behind on a loaded machine, so the bound is wall time.
    /// </summary>
    public async Task<bool> Eventually(Func<bool> condition)
    {
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (!condition() && wall.Elapsed < TimeSpan.FromSeconds(30)) await Elapse(Bed.Host.FrameInterval);
        return condition();
    }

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

    private async Task Settle()
    {
        var context = Bed.Host.Loop.Context;
        for (var round = 0; round < 500; round++)
        {
            await Bed.Idle();
            // An opponent search holds the blocker while it runs on a worker thread; its hop back is posted.
            var searching = Me.Blocker.Value && !Me.Blocker.IsOffline;
            if (searching && !SpinWait.SpinUntil(() => context.PendingCount > 0, TimeSpan.FromSeconds(20)))
                throw new TimeoutException("The opponent search never came back to the main thread.");
            if (context.PendingCount == 0 && !searching) return;
            Bed.Host.Step();
        }

        throw new InvalidOperationException("The main thread never ran out of work.");
    }
}
