using System.Globalization;
using System.Numerics;
using Qdm.Game.Tests.GameFlow;
using Qdm.Game.Tests.RemoteData;
using Qdm.Game.Tests.UI.SlotMachine;
using Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Analytics;
using Qdm.Platform.Assets;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// Players meeting on one embedded store (or on servers): each device has its own database client, account,
/// record and composed graph; all of them run on one headless main loop whose clock is the store's. A player
/// joins bare (his graph, nothing bound) or as a raider (his PvP binder bound over his screens and machine
/// views); the reward tables and player defaults of the combat tests come with round numbers.
/// </summary>
internal sealed class PvpTestbed : IDisposable
{
    public static readonly DateTime Noon = new(2024, 5, 1, 12, 30, 0, DateTimeKind.Local);

    private readonly HostedDevices? hosted;
    private readonly List<ComposedGame> games = [];
    // The devices' new accounts draw their ids one after another, so no two share one.
    private readonly SeededRandomSource accounts = new(3);

    public PvpTestbed()
    {
        Host = new HeadlessHost(Store.Clock);
        Functions = new LocalCloudFunctions(Store.Store);
    }

    /// <summary>
    /// Players on the servers at <paramref name="servers"/> in place of the embedded store: each device reaches
    /// one of them (in turn, when they are nodes on one database) through its own networked clients and data
    /// folder, as players on separate machines do.
    /// </summary>
    public PvpTestbed(params Uri[] servers)
        : this()
    {
        hosted = new HostedDevices(servers, Store.Clock, Store.Folder);
    }

    /// <summary>The devices on the server, in the hosted testbed.</summary>
    public HostedDevices? Hosted => hosted;

    public RemoteStoreFixture Store { get; } = new();

    public HeadlessHost Host { get; }

    public LocalCloudFunctions Functions { get; }

    /// <summary>
    /// A device signed in anonymously. The same device name signs the same account in again, as the device's
    /// next start does; give another client name for that start's own database client.
    /// </summary>
    public async Task<FirebaseRemoteApiProvider> SignIn(string device, string? clientName = null, IAuthToken? token = null)
    {
        if (hosted != null)
        {
            var machine = clientName == null ? hosted.Device(device) : hosted.Restart(device);
            var onServer = new FirebaseRemoteApiProvider(machine.Database, () => machine.Auth);
            await onServer.Init();
            await onServer.AuthModule!.Login(token ?? new AnonymousAuthToken());
            return onServer;
        }
        var backend = new FirebaseRemoteApiProvider(
            Store.Client(clientName ?? device),
            () => new LocalAuthClient(Path.Combine(Store.Folder, device + "-auth.json"), new NoSocialSignIn(), accounts));
        await backend.Init();
        await backend.AuthModule!.Login(new AnonymousAuthToken());
        return backend;
    }

    /// <summary>
    /// A running player: his record loaded (made from <paramref name="config"/> when new) and the game's graph
    /// composed over it and his device's backend, with the rewards applied as they are published. Nothing is
    /// bound; <see cref="Raider"/> binds the PvP binder over the graph.
    /// </summary>
    /// <param name="gamble">The gamble engine's configuration; by default the shipped one.</param>
    /// <param name="social">The device's social provider; by default one over the shipped network, signed out.</param>
    /// <param name="web">Where opponents' pictures are downloaded from; none by default.</param>
    /// <param name="token">How the device signs in on a server; anonymously by default.</param>
    public async Task<Player> Join(
        string device,
        UserDataConfig config,
        RewardConfig? rewards = null,
        IRandomSource? random = null,
        string? clientName = null,
        GambleConfigContainer? gamble = null,
        FBSocialProvider? social = null,
        WebRequests? web = null,
        IAuthToken? token = null)
    {
        var backend = await SignIn(device, clientName, token);
        var id = backend.AuthModule!.CurrentUserId;
        var data = await new MutableObjectsBuilder(backend.RemoteObjectsProvider!, Store.Clock).CreateUserProfile(id, config, sync: true)
            ?? throw new InvalidOperationException("no record");
        var functions = hosted?.Device(device).Functions ?? Functions;
        var socialConfig = SocialNetworkConfig.Load();
        social ??= new FBSocialProvider(new SocialNetworkClient(LocalSocialNetwork.FromAssets(socialConfig, Store.Clock), new ScriptedSocialDialogs()), new WebRequests(Store.Clock), socialConfig.WebRootUri);
        var pool = new FirebasePvpQueries(backend.RemoteObjectsProvider!, functions);
        // The machine views lay themselves out for the main camera.
        if (Host.Scene.MainCamera == null)
        {
            var camera = Host.Scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
            camera.AddComponent<Camera>(c => c.OrthographicSize = 5);
        }

        var shipped = ComposedGame.Shipped;
        var game = new ComposedGame(
            Host,
            data,
            shipped with
            {
                UserData = config,
                FakeEnemyUserData = Player(),
                Rewards = rewards ?? Rewards(),
                ComboMasks = Lines(),
                GambleConfigContainer = gamble ?? shipped.GambleConfigContainer,
                PvpUI = PvpScreenFixture.Config,
                UIElements = HudFixture.Config,
            },
            random: random ?? new SeededRandomSource(7),
            signedIn: new SignedInDevice(backend, pool, social),
            web: web,
            blocker: new NetworkBlocker());
        games.Add(game);
        var graph = game.Graph;
        // As the user-data binder hands them on in the game.
        graph.RewardController.Rewards.Subscribe(list =>
        {
            if (list != null) graph.UserDataController.ApplyRewards(list);
        });
        return new Player(this, id, backend, data, game, pool, social, functions);
    }

    /// <summary>
    /// A player who joins with the given slots (<see cref="Player(string, int, int)"/>'s defaults otherwise) and
    /// whose PvP binder is bound over his screens and machine views, his own machine current.
    /// </summary>
    /// <param name="spins">The symbols of the gamble engine's first spins, one per active slot.</param>
    /// <param name="bind">False leaves the binding to the test, for what must happen before it.</param>
    /// <param name="web">Where opponents' pictures are downloaded from; none by default.</param>
    public async Task<Player> Raider(string device, string slots = "111110000", FBSocialProvider? social = null, bool bind = true, WebRequests? web = null,
        IAuthToken? token = null, params int[][] spins)
    {
        var config = Player(slots);
        var active = config.slotStates.Count(state => state is 1 or 3);
        var gamble = new GambleConfigContainer(Script("Spins", spins.Length > 0 ? spins : [[.. Enumerable.Repeat(Attack, active)]]), Deck("Deck", 10, (Attack, 1f)));
        var me = await Join(device, config, gamble: gamble, social: social, web: web, token: token);
        me.ShowRaids();
        if (bind) await me.BindNow();
        return me;
    }

    /// <summary>A player record written straight into the store, with his pool room.</summary>
    public async Task<string> Opponent(string id, string slots, string name = "Rival")
    {
        await Store.Write(
            "Users/" + id,
            "{\"SlotMachineLevel\":1,\"SlotStates\":[" + string.Join(",", slots.Select(c => c - '0')) + "],\"SoftCash\":10,\"UserName\":\"" + name + "\"}");
        return id;
    }

    /// <summary>The PvP pool of the store: one room holding the given players.</summary>
    public Task PoolOf(params string[] ids) => Task.WhenAll(
        Store.Write("PvpPool/RoomsMeta", "{\"Count\":1}"),
        Store.Write("PvpPool/Rooms/0", "{" + string.Join(",", ids.Select(id => "\"" + id + "\":true")) + "}"));

    /// <summary>The combat events stored in a player's inbox, oldest first.</summary>
    public async Task<List<string>> Inbox(string id)
    {
        var node = await (await Reader()).GetReference("SharedMessages/" + id).GetValueAsync();
        return [.. node.Children.Select(child => child.GetRawJsonValue()!)];
    }

    /// <summary>The device's analytics, writing under the store's folder, with its event counters.</summary>
    public (AnalyticsController Analytics, InMemorySettingsStore Counters) Analytics(string device)
    {
        var settings = new InMemorySettingsStore();
        var folder = Path.Combine(Store.Folder, device + "-analytics");
        var analytics = new AnalyticsController(new DesignAnalyticsService(Store.Clock, folder), new EventAnalyticsService(Store.Clock, folder), settings);
        analytics.Initialize();
        return (analytics, settings);
    }

    /// <summary>Lets the store's callbacks, the main thread's posted work and the worker's run out, without moving the clock.</summary>
    public Task Settle() => Host.RunUntilAsync(() => !Host.HasPendingWork, "the posted work to run out", Idle);

    /// <summary>Runs the main loop and the worker without moving the clock until the store and the posted work are quiet.</summary>
    public Task Quiet() => Settle();

    /// <summary>Runs the main loop and the worker without moving the clock until the condition holds.</summary>
    public Task Until(Func<bool> done) => Host.RunUntilAsync(done, "the condition of the test", Idle);

    /// <summary>Moves the clock by one drain period and lets what it started finish.</summary>
    public async Task Pass()
    {
        // What was written before must have reached the devices' listeners, or the drain may run without it.
        await Idle();
        Host.Advance(TimeSpan.FromMilliseconds(500));
        await Settle();
    }

    /// <summary>Starts the operation on the main thread and runs the loop until it ends, also across its worker-thread parts.</summary>
    public async Task<T> OnMain<T>(Func<Task<T>> operation)
    {
        Task<T>? task = null;
        Host.Loop.Context.Post(_ => task = operation(), null);
        Host.Step();
        await Host.RunUntilAsync(() => task!.IsCompleted, "the operation to come back to the main thread", Idle);
        return await task!;
    }

    /// <summary>Writes the record's queued changes, as its periodic commit does.</summary>
    public async Task Commit(params Player[] players)
    {
        Host.Advance(TimeSpan.FromSeconds(3));
        await Settle();
        foreach (var player in players)
        {
            if (player.Data.LastCommit is { } commit) await commit;
        }

        await Settle();
    }

    /// <summary>A client that reads what the players wrote: the store's own, or a device of its own on the server.</summary>
    public async Task<Qdm.Platform.RealtimeDatabase.IRealtimeDatabase> Reader()
    {
        if (hosted == null) return Store.Client("reader");
        var reader = hosted.Device("reader");
        if (reader.Auth.CurrentUserId == null) await reader.Auth.SignInAnonymouslyAsync();
        return reader.Database;
    }

    /// <summary>Everything written so far has reached the store (or the server) and every device's callbacks for it have run.</summary>
    public async Task Idle()
    {
        await Store.Idle();
        if (hosted != null) await hosted.Idle();
    }

    public void Dispose()
    {
        foreach (var game in games) game.Dispose();
        hosted?.Dispose();
        Store.Dispose();
    }

    // The combat tests' configuration: reward tables and player defaults with round numbers.

    /// <summary>
    /// The themed symbols pay 1000 a landing at level 1 and 2000 at level 2, so the base of a combat row is
    /// 1000 for a player whose themed abilities are at level 1.
    /// </summary>
    public static RewardConfig Rewards(params PvpReward[] rows) => new()
    {
        rewardRecords = [Record(Death, [])],
        rewardLevelConfigs =
        [
            Levels(Everything, 0, 1000, 2000),
            Levels(Animal, 0, 1000, 2000),
            Levels(Fruits, 0, 1000, 2000),
        ],
        pvpRewardConfig = new PvpRewardConfig { pvpRewards = rows.Length > 0 ? [.. rows] : [Row(1, 1)] },
        socialRewardConfig = new SocialRewardConfig { spinsForInvite = 10 },
        sleepRewardConfig = Sleep(),
    };

    /// <summary>A row whose fractions are fixed: an attack pays half the base, 30% of that against a shield.</summary>
    public static PvpReward Row(int level, int slots, float attack = 0.5f, float shielded = 0.2f, float bomb = 0.4f) => new()
    {
        Entities = [Entity(Fruits), Entity(Animal), Entity(Everything)],
        SlotLevel = level,
        SlotCount = slots,
        MinFractionAttack = attack,
        MaxFractionAttack = attack,
        AttackShieldKoef = 0.3f,
        MinFractionBombShielded = shielded,
        MaxFractionBombShielded = shielded,
        MinFractionBomb = bomb,
        MaxFractionBomb = bomb,
        BombRemovedKoef = 0.5f,
    };

    public static SlotEntity Entity(int id) => new() { id = id };

    /// <summary>Coefficients 0.5 from 0 h, 1 from 2 h, 1.5 from 8 h; spins only beyond 4 h.</summary>
    public static SleepRewardConfig Sleep() => new()
    {
        activeSlotsCountKoef = 0.2f,
        destroyedSlotsCountKoef = 0.5f,
        plantedBombsKoef = 0.5f,
        rouletteLevelKoef = 0.5f,
        defaultCoinsReward = 200,
        defaultSpinsReward = 5,
        spinLimitHours = 4,
        timeRanges =
        [
            new TimeRange { HoursFrom = 0, HoursTo = 2, TimeKoef = 0.5f },
            new TimeRange { HoursFrom = 2, HoursTo = 8, TimeKoef = 1f },
            new TimeRange { HoursFrom = 8, HoursTo = 24, TimeKoef = 1.5f },
        ],
    };

    /// <summary>
    /// Player defaults: the slot states as digits (0 Locked, 1 Opened, 2 Damaged, 3 Shielded), abilities 1 to 7
    /// at level 1 (the themed ones at <paramref name="themedLevel"/>), 100 soft cash, 20 of 50 spins.
    /// </summary>
    public static UserDataConfig Player(string slots = "111110000", int level = 1, int themedLevel = 1) => new()
    {
        softCash = 100,
        slotMachineLevel = level,
        maxSlotCount = 9,
        minActiveSlotsCount = 2,
        defaultName = "Player",
        slotStates = slots.Select(c => c - '0').ToList(),
        progressAbilities = Enumerable.Range(1, 7)
            .Select(id => new ProgressAbility(id, 0, 10, id is Everything or Animal or Fruits ? themedLevel : 1, false))
            .ToList(),
        spinData = new SpinData
        {
            spinCount = new ReactiveProperty<int>(20),
            spinCountMax = new ReactiveProperty<int>(50),
            spinCachedCountMax = new ReactiveProperty<int>(200),
            spinRestoreCooldown = new ReactiveProperty<int>(300),
            restoreSpinCount = new ReactiveProperty<int>(1),
        },
    };

    /// <summary>The digits of a player's slot states, as <see cref="Player(string, int, int)"/> takes them.</summary>
    public static string Slots(IUserData data) => string.Concat(data.SlotStates.Select(slot => slot.Value));

    public static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    private sealed class NoSocialSignIn : ISocialTokenValidator
    {
        public Task<string?> ValidateAsync(string accessToken) => Task.FromResult<string?>(null);
    }
}

/// <summary>
/// One running player of a <see cref="PvpTestbed"/>: his device's backend, record and composed graph; joined
/// as a raider, also his PvP binder over the real controllers, screens and machine views. Commands reach the
/// binder on the main thread, as they do in the game.
/// </summary>
internal sealed class Player
{
    private SlotMachineUIModel? mainModel;
    private PvpBinder? binder;

    public Player(PvpTestbed bed, string id, FirebaseRemoteApiProvider backend, RemoteUserData data, ComposedGame game, FirebasePvpQueries pool, FBSocialProvider social, ICloudFunctionsClient functions)
    {
        Bed = bed;
        Id = id;
        Backend = backend;
        Data = data;
        Game = game;
        Pool = pool;
        Social = social;
        Functions = functions;
    }

    public PvpTestbed Bed { get; }

    public string Id { get; }

    public FirebaseRemoteApiProvider Backend { get; }

    public RemoteUserData Data { get; }

    /// <summary>The game's graph composed for the player, whose controllers these are.</summary>
    public ComposedGame Game { get; }

    public FirebasePvpQueries Pool { get; }

    public FBSocialProvider Social { get; }

    public ICloudFunctionsClient Functions { get; }

    /// <summary>The game's graph of the player's device, which the binder is built over.</summary>
    public GameComposition Graph => Game.Graph;

    public UserDataController UserDataController => Graph.UserDataController;

    public RewardController Rewards => Graph.RewardController;

    public MessageController Messages => (MessageController)Graph.Messages;

    public NetworkBlocker Blocker => Graph.NetworkBlocker;

    /// <summary>The device's analytics counters, by event id.</summary>
    public InMemorySettingsStore Counters => Game.Counters;

    public PvpUIConfig PvpConfig => Graph.Config.PvpUI;

    public PvpController Pvp => Graph.PvpController;

    public PvpUIController Screen => Graph.PvpUIController;

    public UIElementsController Hud => Graph.UIElementsController;

    public WindowController Windows => Graph.Windows;

    public SlotMachineUIController Machines => Graph.SlotMachineUIController;

    public UserSlotMachineUIModelFactory UserFactory => Graph.UserSlotMachineUIModelFactory;

    /// <summary>The player's own machine, current once he joined as a raider.</summary>
    public SlotMachineUIModel MainModel => mainModel ?? throw RaidView();

    public PvpActions PvpActions => Graph.PvpActions;

    public SlotViewController SlotViews => Graph.SlotViewController;

    public ActionsController Actions => Graph.ActionsController;

    public FakeGambleManager Gamble => Graph.GambleManager;

    public EnemyProvider Enemies => Graph.EnemyProvider;

    public CacheController Caches => Graph.Cache;

    public PvpBinder Binder => binder ?? throw RaidView();

    /// <summary>How often the action queue was asked for its next action.</summary>
    public int ActionChecks { get; private set; }

    /// <summary>The opponent machine of the raid on screen.</summary>
    public SlotMachineUIModel? EnemyModel => Machines.LastView is { } view && view.IsAlive ? ModelOf(view) : null;

    public string Slots => PvpTestbed.Slots(Data);

    /// <summary>How often the player's device has sent the analytics event.</summary>
    public int Count(string eventId) => Counters.GetInt(eventId);

    /// <summary>What <see cref="PvpBinder.Bind"/> returned.</summary>
    public IDisposable? Binding { get; private set; }

    public Task BindNow() => OnMain(() => Binding = Binder.Bind());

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
        await OnMain(() => result = Gamble.Spin(new SpinRequest(Data.SlotStates.Select(s => (Quorvane.QDM.Modules.DataAndEnums.SlotState)s.Value).ToList())));
        if (whileReelsTurn != null) await whileReelsTurn();
        await OnMain(model.EndSpin.Execute);
        await OnMain(() => model.IsInteractive.Value = true);
        return result;
    }

    /// <summary>The PvP binder made over the graph, and the screens as the game has them when the binders bind.</summary>
    internal void ShowRaids()
    {
        binder = Graph.NewPvpBinder();

        // The spin road makes the player's first machine current before the binders are bound.
        mainModel = UserFactory.GetSlotMachineUIModel(new SlotMachineUIData(Data.SlotMachineLevel.Value, Data.SlotStates));
        Machines.SlotMachineUIModel.Value = mainModel;
        Machines.Init(mainModel);
        Actions.CheckActions.Subscribe(_ => ActionChecks++);
        // The repair binder, bound first in the game, keeps one price per slot.
        PvpActions.RepairPrices.AddRange(Data.SlotStates.Select(_ => 0));
    }

    private static InvalidOperationException RaidView() => new("The player joined bare: join him as a raider for his PvP binder and machine.");

    private static SlotMachineUIModel ModelOf(SlotMachineUI view) => view.Model ?? throw new InvalidOperationException("The view has no model.");

    // An opponent search holds the blocker until it is back on the main thread.
    private Task Settle() => Bed.Host.RunUntilAsync(
        () => !Bed.Host.HasPendingWork && !(Blocker.Value && !Blocker.IsOffline),
        "the posted work and any opponent search to end",
        Bed.Idle);
}
