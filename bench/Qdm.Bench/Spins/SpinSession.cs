using System.Numerics;
using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.SpinButton;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Bench.Spins;

/// <summary>
/// One new guest playing the composed game on the headless host over the shipped configuration and the
/// embedded store in a temp folder: every spin is a press of the spin button, every raid, shield, repair and
/// upgrade a press on the screen the game shows, and what happened is read from the player's record. The
/// player buys every upgrade he can afford and repairs what he can; other players attack him and plant bombs
/// now and then through his inbox. The record is checked against the invariants of a player's data after
/// every turn.
/// </summary>
public sealed class SpinSession : IDisposable
{
    private const double AttackChance = 0.04;
    private const double BombChance = 0.03;

    // Wall-clock bound on the store and the workers handing a completion back; only a hang reaches it.
    private static readonly TimeSpan WorkerBound = TimeSpan.FromSeconds(30);

    // Game time one screen may take to lead somewhere before the run gives up on it.
    private static readonly TimeSpan ScreenBound = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("qdm-spins-").FullName;
    private readonly HeadlessHost host = new();
    private readonly RealtimeDatabaseStore store;
    private readonly WebRequests web;
    private readonly IRealtimeDatabase opponents;
    private readonly System.Random dice;
    private readonly CompositeDisposable subscriptions = new();
    private readonly SpinSummary summary = new();
    private readonly GameManager game;
    private readonly RecordingLog log;
    private readonly EngineLog.CaptureScope logScope;
    private DateTimeOffset start;
    private IUserData? player;
    private SpinButtonView? spinButton;
    private List<Selectable> pressable = [];
    private int deathSymbols;

    public SpinSession(int seed)
    {
        logScope = EngineLog.Capture(out log);
        dice = new System.Random(seed + 1);
        var clock = host.Clock;
        store = RealtimeDatabaseStore.Open(Path.Combine(folder, "realtime-database.sqlite"), clock, new SeededRandomSource(seed));
        var socialConfig = SocialNetworkConfig.Load();
        var network = LocalSocialNetwork.FromAssets(socialConfig, clock);
        opponents = store.CreateClient(new SerialWorkerDispatcher(), "opponents");
        var platform = DesktopProcess.Embedded(host.Loop, store, network, () => new LocalAuthClient(Path.Combine(folder, "auth.json"), network, new SeededRandomSource(seed + 1)));
        web = platform.Web;
        var process = DesktopProcess.Compose(
            host.Scene,
            platform,
            socialConfig,
            new InMemorySettingsStore(),
            AdMediationConfig.Load(),
            StoreCatalogue.Load(),
            new BenchApplication(),
            new SeededRandomSource(seed),
            clock,
            log,
            analyticsFolder: Path.Combine(folder, "analytics"));
        // The screen is drawn only when the player looks at it (see Look), not at every frame.
        host.Drawing.Detach();
        GameScene.Register(host.Scene, process, new GameSceneAssets());
        host.Scene.LoadScene(GameScene.Name);
        game = host.Scene.FindObjectOfType<GameManager>() ?? throw new InvalidOperationException("The game scene built no game manager.");
    }

    public SpinSummary Summary => summary;

    private IUserData Player => player ?? throw new InvalidOperationException("The player is not signed in.");

    /// <summary>Signs in as a guest and plays <paramref name="spins"/> spins, waiting for spin energy when it runs out.</summary>
    /// <exception cref="InvalidOperationException">A turn broke an invariant of the player's data, or a screen led nowhere.</exception>
    public SpinSummary Run(int spins)
    {
        try
        {
            SignInAsGuest();
            for (var i = 0; i < spins; i++) PlayOneTurn();
        }
        finally
        {
            summary.Errors.AddRange(log.Messages(LogLevel.Error));
            summary.Errors.AddRange(log.Entries.Where(entry => entry.Level == LogLevel.Exception).Select(entry => entry.Message));
            if (player != null) Finish();
        }

        return summary;
    }

    public void Dispose()
    {
        subscriptions.Dispose();
        foreach (var root in host.Scene.Roots.ToList()) host.Scene.Destroy(root.SceneObject);
        host.Scene.FlushDestroyed();
        web.Dispose();
        store.Dispose();
        logScope.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void SignInAsGuest()
    {
        Until(() => host.Scene.FindObjectOfType<LoginWindow>(includeInactive: true) is { SceneObject.ActiveSelf: true }, "the login window");
        host.Click(host.Scene.FindObjectOfType<LoginWindow>(includeInactive: true)!.Anonym!);
        Until(() => game.IsRunning || game.Failure != null, "the game running");
        if (game.Failure is { } failure) throw new InvalidOperationException("The game did not start: " + failure.Message);
        player = game.UserData!;
        start = host.Clock.GetUtcNow();
        Watch();
        SettleScreens();
    }

    private void Watch()
    {
        var data = Player;
        data.SoftCash.Pairwise().Subscribe(pair =>
        {
            if (pair.Current > pair.Previous) summary.SoftCashEarned += pair.Current - pair.Previous;
            else summary.SoftCashSpent += pair.Previous - pair.Current;
        }).AddTo(subscriptions);
        // Spins won are the spin rewards of the spins' own results: not the spins the clock gives back (also
        // while he plays), nor those of the time away, invitations or videos.
        var rewards = game.RewardController!;
        rewards.GetRewards.Subscribe(_ =>
        {
            if (rewards.Rewards.CurrentValue is { } won)
                summary.SpinsWon += won.Where(reward => reward.RewardType == RewardType.AddSpins).Sum(reward => reward.EffectValue);
        }).AddTo(subscriptions);
        foreach (var ability in data.ProgressAbilities)
        {
            var name = ((EntityType)ability.Id).ToString();
            ability.ProgressFinished.Skip(1).Where(full => full)
                .Subscribe(_ => summary.BarsFilled[name] = summary.BarsFilled.GetValueOrDefault(name) + 1)
                .AddTo(subscriptions);
        }

        // A bomb raid raises the bomb's level once it is launched.
        data.ProgressAbilities.First(a => a.Id == (int)EntityType.Bomb).CurrentLevel.Skip(1).Subscribe(_ => summary.BombRaids++).AddTo(subscriptions);
        game.UserDataController!.BombExploded.Subscribe(_ => summary.BombsLanded++).AddTo(subscriptions);
        game.GambleManager!.ComboInjected.Subscribe(count => summary.CombosInjected += count).AddTo(subscriptions);
        game.SlotMachineController!.SpinResult.Subscribe(result =>
        {
            if (result.EntityTypes is { } symbols) deathSymbols += symbols.Count(id => id == (int)EntityType.Death);
        }).AddTo(subscriptions);
        game.RewardController!.BigReward.Subscribe(combo =>
        {
            summary.Combos++;
            summary.CombosByLength[combo.ComboSlots.Count] = summary.CombosByLength.GetValueOrDefault(combo.ComboSlots.Count) + 1;
        }).AddTo(subscriptions);
    }

    private void PlayOneTurn()
    {
        WaitForSpin();
        var spinsBefore = Player.SpinData.SpinCount.Value;
        var end = host.Clock.GetUtcNow() + ScreenBound;
        SettleScreens();
        Press(SpinButton() ?? throw Stuck("the spin button takes no press"));

        // A press refused while the interface is still busy (a repair, a hit slot's effect) is made again.
        while (Player.SpinData.SpinCount.Value >= spinsBefore && !SpinStarted())
        {
            if (host.Clock.GetUtcNow() > end) throw Stuck("no press of the spin button started a spin");
            SettleScreens();
            Press(SpinButton() ?? throw Stuck("the spin button takes no press"));
        }

        summary.Spins++;
        SettleScreens();
        Upgrade();
        Repair();
        BeAttacked();
        Check("the turn");
    }

    private bool SpinStarted() => SpinButtonModel is { IsActive.Value: false };

    /// <summary>Answers whatever the turn opened (raids, the shield screen, windows) until the spin button takes a press.</summary>
    private void SettleScreens()
    {
        var end = host.Clock.GetUtcNow() + ScreenBound;
        for (var frame = 1; ; frame++)
        {
            Frame();

            // A player takes in the screen a few times a second; while the spin button is off, a turn or a
            // raid plays, and only now and then asks for a press.
            var spinOn = SpinButtonModel is { IsActive.Value: true };
            if (!spinOn && frame % 15 != 0) continue;
            Look();
            if (spinOn && SpinButton() != null) return;
            if (host.Clock.GetUtcNow() > end) throw Stuck("the screen led nowhere");
            AnswerScreen();
        }
    }

    private void AnswerScreen()
    {
        // A new player is asked his name: he types one, Enter ends the entry, OK takes it.
        if (Shows("What is your name?") && Find("Your name") is { } name)
        {
            Press(name);
            host.Type("Bench");
            host.PressKey(Qdm.Platform.Engine.Input.Key.Enter);
            Drain();
            Look();
        }

        // Results and information windows first: the raid's own buttons stay live under its result.
        foreach (var answer in new[] { "OK", "Collect", "Close" })
        {
            if (Find(answer) is { } button)
            {
                Press(button);
                return;
            }
        }

        // Any of the opponent's slots; one that can't be hit (Locked, Damaged) takes no press, and the next look picks again.
        if (Shows("Tap a slot to attack it") && SlotButtons() is { Count: > 0 } targets)
        {
            Press(targets[dice.Next(targets.Count)]);
            return;
        }

        if (Find("DROP BOMB") is { } drop)
        {
            Press(drop);
            return;
        }

        if (Shows("Choose a slot to shield"))
        {
            var open = Slots().IndexOf((int)SlotState.Opened);
            // A machine left on screen by an earlier raid may show a button for the same slot; the next look picks again.
            var slots = SlotButtons().Where(s => s.GetComponent<ButtonPressedCaller>()!.slotId == open).ToList();
            if (slots.Count > 0) Press(slots[dice.Next(slots.Count)]);
            return;
        }

        // An opponent with too few slots: another from the revenge list.
        if (Shows("too few slots left") && Find("REVENGE") is { } revenge)
        {
            Press(revenge);
            return;
        }

        if (Find("X") is { } close) Press(close);
    }

    private void WaitForSpin()
    {
        if (Player.SpinData.SpinCount.Value > 0) return;
        var interval = host.FrameInterval;
        host.FrameInterval = TimeSpan.FromSeconds(1);
        while (Player.SpinData.SpinCount.Value <= 0) Frame();
        host.FrameInterval = interval;
        SettleScreens();
    }

    /// <summary>The roulette's slot raise, then the themed upgrades, as long as cash and the widgets allow.</summary>
    private void Upgrade()
    {
        Look();
        foreach (var widget in new[] { UserProgressableType.RouletteSkill, UserProgressableType.Everything, UserProgressableType.Animal, UserProgressableType.Fruits })
        {
            if (WidgetButton(widget.ToString()) is not { } button || !Under(button.SceneObject, "Full")) continue;
            var (cash, level, slots) = (Player.SoftCash.Value, Player.SlotMachineLevel.Value, SlotCounts.NotLocked(Player.SlotStates));
            Press(button);

            // Too dear: the no-money window is closed again.
            if (Player.SoftCash.Value >= cash)
            {
                SettleScreens();
                Look();
                continue;
            }

            if (widget == UserProgressableType.RouletteSkill)
            {
                summary.Raises.Add((summary.Spins, level, slots));
                summary.SlotRaises++;
            }

            SettleScreens();
        }
    }

    private void Repair()
    {
        var damaged = Slots().IndexOf((int)SlotState.Damaged);
        if (damaged < 0) return;
        Look();
        if (SlotButtons().FirstOrDefault(s => s.GetComponent<ButtonPressedCaller>()!.slotId == damaged) is not { } slot) return;
        var cash = Player.SoftCash.Value;
        Press(slot);
        if (Player.SoftCash.Value >= cash) return;
        summary.Repairs++;
        SettleScreens();
    }

    /// <summary>Other players' raids arrive in the inbox, written as their games write them.</summary>
    private void BeAttacked()
    {
        var slots = Slots();
        // As an opponent's game raids: only a machine with slots left to attack, on a slot that can be hit.
        if (dice.NextDouble() < AttackChance && EnemyProvider.HaveSlotsToAttack(Player.SlotStates))
        {
            var targets = Enumerable.Range(0, slots.Count).Where(i => slots[i] is (int)SlotState.Opened or (int)SlotState.Shielded).ToList();
            Send(new CombatEvent(CombatType.Attack, Opponent(), Player.Id, targets[dice.Next(targets.Count)], 0, true, host.Clock.GetUtcNow().UtcDateTime));
            summary.AttacksTaken++;
        }

        if (dice.NextDouble() < BombChance)
        {
            Send(new CombatEvent(CombatType.BombPlant, Opponent(), Player.Id, 0, 0, true, host.Clock.GetUtcNow().UtcDateTime));
            summary.BombsReceived++;
        }
    }

    private string Opponent() => "opponent-" + dice.Next(5);

    private void Send(CombatEvent message)
    {
        message.AssureType();
        var json = RemoteDataJson.Serialize(message);
        opponents.RootReference.Child("SharedMessages/" + Player.Id + "/").Child(opponents.CreatePushKey()).SetRawJsonValueAsync(json).GetAwaiter().GetResult();
    }

    private void Check(string step)
    {
        var data = Player;
        var unlocked = SlotCounts.NotLocked(data.SlotStates);

        // A level raise restarts the machine with one open slot, where a minimum of two cannot hold.
        if (data.ActiveSlotsCount < Math.Min(data.MinActiveSlotsCount, unlocked))
            throw Broken($"{step} left {data.ActiveSlotsCount} active slots, below the minimum of {data.MinActiveSlotsCount}");
        if (data.SpinData.SpinCount.Value < 0 || data.SpinData.SpinCachedCount.Value < 0)
            throw Broken($"{step} left {data.SpinData.SpinCount.Value} spins and {data.SpinData.SpinCachedCount.Value} cached");
        if (data.SoftCash.Value < 0) throw Broken($"{step} left {data.SoftCash.Value} soft cash");
        if (data.PlantedBombs.Count > Math.Max(0, data.ActiveSlotsCount - data.MinActiveSlotsCount))
            throw Broken($"{step} left {data.PlantedBombs.Count} bombs on {data.ActiveSlotsCount} active slots");
    }

    private InvalidOperationException Broken(string what) => new($"Spin {summary.Spins}: {what}");

    private InvalidOperationException Stuck(string what)
    {
        Look();
        return new($"Spin {summary.Spins}: {what}; on screen: [{string.Join(" | ", host.Renderer.ScreenTexts)}]; pressable: [{string.Join(", ", pressable.Select(Caption))}]");
    }

    private List<int> Slots() => [.. Player.SlotStates.Select(slot => slot.Value)];

    private void Finish()
    {
        summary.PlayTime = host.Clock.GetUtcNow() - start;
        summary.SoftCashLeft = Player.SoftCash.Value;
        summary.MachineLevel = Player.SlotMachineLevel.Value;
        summary.UnlockedSlots = SlotCounts.NotLocked(Player.SlotStates);
        // A Death symbol that no planted bomb stood behind.
        summary.InertDeaths = deathSymbols - summary.BombsLanded;
        summary.AbilityLevels.Clear();
        foreach (var ability in Player.ProgressAbilities) summary.AbilityLevels[((EntityType)ability.Id).ToString()] = ability.CurrentLevel.Value;
    }

    // The screen, as a player sees and presses it.

    private SpinButtonUIModel? SpinButtonModel => (spinButton ??= host.Scene.FindObjectOfType<SpinButtonView>())?.Model;

    /// <summary>Draws the screen as it is now and finds what on it takes a press; the questions below read this look.</summary>
    private void Look()
    {
        host.Drawing.Render();
        pressable = Pressable();
    }

    private Selectable? SpinButton() => Find("SPIN");

    private bool Shows(string text) => host.Renderer.TextsContaining(text).Any();

    // Exact: the shield screen's CLOSE gives the shield up, the video's Close only ends the video.
    private Selectable? Find(string caption) => pressable.FirstOrDefault(widget => string.Equals(Caption(widget), caption, StringComparison.Ordinal));

    private List<Selectable> SlotButtons() => [.. pressable.Where(widget => widget.GetComponent<ButtonPressedCaller>() != null)];

    private Selectable? WidgetButton(string widget) =>
        pressable.FirstOrDefault(button => Under(button.SceneObject, widget) && Under(button.SceneObject, "BottomPanel"));

    private static bool Under(SceneObject item, string name)
    {
        for (var t = item.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.Name == name) return true;
        }

        return false;
    }

    private List<Selectable> Pressable()
    {
        LayoutGroup.ApplyAll(host.Scene);
        return PressableWidgets.Find(host.Scene);
    }

    private static string Caption(Selectable widget) => PressableWidgets.Caption(widget);

    private void Press(Selectable widget)
    {
        host.Click(host.ScreenPointOf(widget));
        Drain();
        Look();
    }

    private void Frame()
    {
        host.Advance(host.FrameInterval);
        Drain();
    }

    private void Until(Func<bool> condition, string what)
    {
        var end = host.Clock.GetUtcNow() + ScreenBound;
        Drain();
        while (!condition())
        {
            if (host.Clock.GetUtcNow() > end) throw Stuck("never happened: " + what);
            Frame();
        }

        Look();
    }

    /// <summary>Runs what the store and the workers have handed back; waits for an opponent search to come back.</summary>
    private void Drain()
    {
        var context = host.Loop.Context;
        for (var round = 0; round < 1000; round++)
        {
            var searching = game.NetworkBlocker is { Value: true, IsOffline: false };
            if (searching && !SpinWait.SpinUntil(() => context.PendingCount > 0, WorkerBound))
                throw Stuck("the opponent search never came back to the main thread");
            if (context.PendingCount == 0 && !searching) return;
            host.Step();
        }
    }

    private sealed class BenchApplication : IGameApplication
    {
        public int VSyncCount { get; set; }

        public int TargetFrameRate { get; set; }

        public int ExitCode { get; set; }

        public void Quit()
        {
        }
    }
}
