using System.Text.Json;
using Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Analytics;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;
using PlayerData = Quorvane.QDM.Modules.UserData.UserData;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// The game scene's controllers as the composition root builds them, over the shipped configuration, on a
/// headless host: the player's data, spins, rules, rewards, analytics (counted in memory) and windows. The
/// spin road's fixture is this one with the spin binder bound.
/// </summary>
internal class BinderFixture : IDisposable
{
    private static readonly Texture2D Blank = new("blank", 1, 1);

    // Art is drawn elsewhere; here a sprite is only its name.
    private static readonly ConfigAssetLoader SharedLoader = NewLoader();

    private WindowController? windows;

    /// <param name="player">Changes the shipped new-player defaults before the player is made.</param>
    /// <param name="host">The host to run on, when the test shares one with other services.</param>
    /// <param name="rewards">The reward configuration in place of the shipped one.</param>
    /// <param name="table">Changes to the slot-entity table, which the spin binder loads from <see cref="Loader"/> by name.</param>
    /// <param name="gamble">The gamble engine's configuration in place of the shipped one.</param>
    public BinderFixture(
        Action<UserDataConfig>? player = null, HeadlessHost? host = null, RewardConfig? rewards = null, Action<SlotEntitiesConfig>? table = null, GambleConfigContainer? gamble = null)
    {
        Host = host ?? new HeadlessHost();
        // A loader of its own: a loader keeps what it loaded, and each player changes his defaults.
        Loader = NewLoader();
        var entities = Loader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);
        table?.Invoke(entities);
        var model = new ModelConfigAssets(entities);
        var config = Loader.Load<UserDataConfig>(UserDataConfig.DefaultAssetName);
        player?.Invoke(config);
        var shipped = ComposedGame.Shipped;
        Game = new ComposedGame(Host, new PlayerData(config), shipped with
        {
            UserData = config,
            Rewards = rewards ?? model.LoadRewardConfig(),
            ComboMasks = model.LoadComboMaskConfig(),
            UIElements = HudFixture.LoadShipped(),
            SlotEntities = entities,
            EntitiesResources = Loader,
            GambleConfigContainer = gamble ?? shipped.GambleConfigContainer,
        }, random: Random);
        Player = (PlayerData)Game.Player;
    }

    /// <summary>The fixture's own configuration loader, sprites by name only.</summary>
    public ConfigAssetLoader Loader { get; }

    /// <summary>The composed graph whose controllers the binders under test are given.</summary>
    public ComposedGame Game { get; }

    public static SlotEntitiesConfig Entities { get; } = SharedLoader.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);

    public HeadlessHost Host { get; }

    public SeededRandomSource Random { get; } = new(11);

    public PlayerData Player { get; }

    public InMemorySettingsStore Counters => Game.Counters;

    public AnalyticsController Analytics => Game.Analytics;

    public SpinController Spins => Game.Graph.SpinController;

    public UserDataController UserDataController => Game.Graph.UserDataController;

    public RewardConfig RewardConfig => Game.Config.Rewards;

    public RewardController RewardController => Game.Graph.RewardController;

    public SlotEntitiesManager EntitiesManager => new(Entities, Random);

    public RecordingUrlOpener Browser => Game.Browser;

    /// <summary>The window controller, initialised and with the loader hidden, as the game has it once the player's data is in.</summary>
    public WindowController Windows => windows ??= MakeWindows();

    /// <summary>The head-up display over the shipped interface configuration.</summary>
    public UIElementsController Hud => Game.Graph.UIElementsController;

    public ActionsController Actions => Game.Graph.ActionsController;

    public CacheController Cache => Game.Graph.Cache;

    public NetworkBlocker NetworkBlocker => Game.Graph.NetworkBlocker;

    public PvpController PvpController => Game.Graph.PvpController;

    /// <summary>The PvP screen over the shipped configuration; its commands start the raids and the shield screen.</summary>
    public PvpUIController Pvp => Game.Graph.PvpUIController;

    /// <summary>The machine views' controller over the shipped machine looks.</summary>
    public SlotMachineUIController Machines => Game.Graph.SlotMachineUIController;

    /// <summary>The effects over the shipped effects configuration, or a changed copy of it.</summary>
    public EffectsUIController Effects(Action<EffectsConfig>? change = null)
    {
        var config = new EffectsConfigAssets().LoadEffectsConfig();
        change?.Invoke(config);
        return new EffectsUIController(config, Host.Scene);
    }

    /// <summary>The records the first analytics service received, oldest first, without its session starts.</summary>
    public List<JsonElement> DesignRecords
    {
        get
        {
            var file = Path.Combine(Game.AnalyticsFolder, DesignAnalyticsService.FileName);
            if (!File.Exists(file)) return [];
            return File.ReadAllLines(file)
                .Select(line => JsonDocument.Parse(line).RootElement)
                .Where(record => record.GetProperty("kind").GetString() != "session_start")
                .ToList();
        }
    }

    /// <summary>Runs the call on the main thread, as the game's own calls run, and lets what it posted run.</summary>
    public void OnMain(Action call)
    {
        Host.Loop.Context.Post(_ => call(), null);
        Host.Step();
    }

    /// <summary>The market over the shipped catalogue; its window made in the scene.</summary>
    public MarketController Market(MarketConfig? config = null)
    {
        config ??= MarketConfigAssets.Load();
        return new MarketController(config.MarketView!, config.MarketModel, Host.Scene);
    }

    /// <summary>How often the analytics event was sent.</summary>
    public int Count(string eventId) => Counters.GetInt(eventId);

    public T Window<T>()
        where T : class => Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host.Advance(Host.FrameInterval);
    }

    public virtual void Dispose() => Game.Dispose();

    private static ConfigAssetLoader NewLoader() => new(converters: [new NamedAssetConverter<Sprite>(name => new Sprite(name, Blank), s => s.Name)]);

    private WindowController MakeWindows()
    {
        // The preloader's first fade-out plays out; until then its cover takes the clicks.
        Frames(60);
        return Game.Windows;
    }
}
