using System.Numerics;
using Qdm.Game.Tests.GameFlow;
using Qdm.Game.Tests.GameFlow.MessageBinders;
using Qdm.Game.Tests.UI.UIElements;
using Qdm.Platform.Analytics;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Random;
using Qdm.Platform.Settings;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.SpinController;
using R3;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>
/// The spin road on a headless host: the binders' fixture with a player from the shipped new-player defaults
/// with the given slots and spins, a gamble engine that plays the given results in order, and the spin binder
/// bound. Rewards reach the player as the user-data binder hands them on.
/// </summary>
internal sealed class SpinRoadFixture : BinderFixture
{
    private readonly CompositeDisposable subscriptions = new();

    /// <param name="slots">Slot-state digits: 0 Locked, 1 Opened, 2 Damaged, 3 Shielded.</param>
    /// <param name="results">The spins' symbols, one id per slot, played in order.</param>
    /// <param name="table">Changes to the slot-entity table that the binder then loads.</param>
    public SpinRoadFixture(string slots = "111110000", int spins = 50, int cachedSpins = 0, string[]? bombers = null, int[][]? results = null, Action<UserDataConfig>? player = null, Action<SlotEntitiesConfig>? table = null)
        : base(
            config =>
            {
                config.slotStates = slots.Select(c => c - '0').ToList();
                config.spinData.spinCount.Value = spins;
                config.spinData.spinCachedCount.Value = cachedSpins;
                player?.Invoke(config);
            },
            table: table,
            gamble: new GambleConfigContainer(Script("Road", results ?? [[1, 5, 6, 7, 2]]), Deck("Filler", 1000, (2, 1f))))
    {
        var camera = Host.Scene.CreateObject("Main Camera");
        camera.Tag = Camera.MainCameraTag;
        camera.Transform.Position = new Vector3(0, 0, -10);
        camera.AddComponent<Camera>(c => c.OrthographicSize = 5);

        foreach (var bomber in bombers ?? []) UserDataController.AddBomb(bomber);
        PvpActions.RepairPrices.AddRange(Enumerable.Repeat(0, Player.SlotStates.Count));
        Binder = Game.Graph.NewSlotMachineControllerBinder();

        RewardController.Rewards.Skip(1).WhereNotNull().Subscribe(UserDataController.ApplyRewards).AddTo(subscriptions);
        Binding = Binder.Bind();

        // The windows' preloader fades out before anything can be pressed.
        Host.Advance(TimeSpan.FromSeconds(1));
        Machines.SlotMachineUIModel.Subscribe(m =>
        {
            m?.EndSpin.Subscribe(_ => ReelsStopped++).AddTo(subscriptions);
            m?.IsInteractive.Skip(1).Where(on => on).Subscribe(_ => TurnsEnded++).AddTo(subscriptions);
        }).AddTo(subscriptions);
    }

    /// <summary>The loop's main-thread clock, as the game hands it out.</summary>
    public TimeProvider Time => Host.Loop.Time;

    public FakeGambleManager Gamble => Game.Graph.GambleManager;

    public SlotMachineController SlotMachine => Game.Graph.SlotMachineController;

    public SlotMachinesConfig MachinesConfig => Game.Config.SlotMachines;

    public UserSlotMachineUIModelFactory Factory => Game.Graph.UserSlotMachineUIModelFactory;

    public PvpActions PvpActions => Game.Graph.PvpActions;

    public SlotViewController SlotViews => Game.Graph.SlotViewController;

    public SlotMachineControllerBinder Binder { get; }

    public IDisposable Binding { get; }

    /// <summary>Stops of the last reel, on whichever machine model was current.</summary>
    public int ReelsStopped { get; private set; }

    /// <summary>Ends of turns: the machine model turning interactive again.</summary>
    public int TurnsEnded { get; private set; }

    public SlotMachineUIModel Model => Machines.SlotMachineUIModel.Value!;

    public Qdm.Platform.Engine.UI.Button SpinButton => Hud.SpinButtonView.SpinButton!;

    public int SpinEndEvents => Counters.GetInt(AnalyticsEvents.SpinEnd);

    public InformationWindow Information => Host.Scene.FindObjectOfType<InformationWindow>(includeInactive: true)!;

    /// <summary>Whether the information window is up showing the given kind.</summary>
    public bool Shows(InfoMessageType type) => Information.background!.ActiveSelf && Information.Current == type;

    /// <summary>A tap on the spin button: pressed and released within one tick.</summary>
    public void Press()
    {
        Host.PointerDown(SpinButton);
        Host.PointerUp(SpinButton);
    }

    /// <summary>Runs frames until the reels have stopped once more.</summary>
    public void UntilReelsStop()
    {
        var stops = ReelsStopped;
        Assert.True(Host.RunUntil(() => ReelsStopped > stops), "The reels did not stop.");
    }

    /// <summary>Runs until the turn under way has ended; how long that took, to the millisecond.</summary>
    public TimeSpan UntilTurnEnds()
    {
        var ends = TurnsEnded;
        var waited = TimeSpan.Zero;
        var step = TimeSpan.FromMilliseconds(1);
        while (TurnsEnded == ends)
        {
            Assert.True(waited < TimeSpan.FromSeconds(10), "The turn did not end.");
            Host.Advance(step);
            waited += step;
        }

        return waited;
    }

    public void Advance(TimeSpan span) => Host.Advance(span);

    public override void Dispose()
    {
        Binding.Dispose();
        subscriptions.Dispose();
        base.Dispose();
    }
}
