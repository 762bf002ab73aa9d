using Qdm.Platform.Ads;
using Qdm.Platform.Analytics;
using Qdm.Platform.Auth;
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.DebugConsole;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Settings;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Web;
using Qdm.TestSupport;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.UI.SpinButton;
using Quorvane.QDM.Modules.UI.Windows;
using Raylib_cs;

namespace Qdm.Bench.Engine;

/// <summary>
/// The game screen in the open window, composed as the desktop composes it but with every file in a temp folder and
/// a fake clock moved one frame interval per frame, so two runs play the same frames whatever the machine's pace.
/// </summary>
internal sealed class GameScreen : IDisposable
{
    public static readonly TimeSpan FrameInterval = TimeSpan.FromTicks(TimeSpan.TicksPerSecond / 60);

    private readonly string folder = Directory.CreateTempSubdirectory("qdm-frames-").FullName;
    private readonly RealtimeDatabaseStore store;
    private readonly GameProcess process;
    private readonly RaylibRenderer renderer = new();

    public GameScreen()
    {
        EngineLog.Install(Log);
        Loop = new GameLoop(Clock, Log);
        Loop.InstallAsR3Default();
        Scene = new Scene(Loop) { ScreenSize = new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight()) };
        _ = new RaylibInput(Scene);
        Drawing = new SceneRenderer(Scene, renderer);

        store = RealtimeDatabaseStore.Open(Path.Combine(folder, "realtime-database.sqlite"), Clock, new SeededRandomSource(8));
        var socialConfig = SocialNetworkConfig.Load();
        var network = LocalSocialNetwork.FromAssets(socialConfig, Clock);
        var platform = DesktopProcess.Embedded(Loop, store, network, () => new LocalAuthClient(Path.Combine(folder, "auth.json"), network, new SeededRandomSource(9)));
        process = DesktopProcess.Compose(
            Scene,
            platform,
            socialConfig,
            new FileSettingsStore(Path.Combine(folder, "settings.json"), Log),
            AdMediationConfig.Load(),
            StoreCatalogue.Load(),
            new BenchApplication(),
            new SeededRandomSource(7),
            Clock,
            Log,
            analyticsFolder: Path.Combine(folder, "analytics"));
        GameScene.Register(Scene, process, new GameSceneAssets());
        Scene.LoadScene(GameScene.Name);
    }

    // Setting its timers again allocates nothing, so the idle loops' waits show the game's bytes alone.
    public SteppedClock Clock { get; } = new(new DateTimeOffset(2026, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public RecordingLog Log { get; } = new();

    public GameLoop Loop { get; }

    public Scene Scene { get; }

    public SceneRenderer Drawing { get; }

    public RaylibRenderer Renderer => renderer;

    /// <summary>The spin button's model once the machine is up.</summary>
    public SpinButtonUIModel? SpinButton => Scene.FindObjectOfType<SpinButtonView>()?.Model;

    /// <summary>One frame as the desktop runs it, the clock moved first.</summary>
    public void Frame()
    {
        Clock.Advance(FrameInterval);
        Raylib.BeginDrawing();
        Loop.Tick();
        Raylib.EndDrawing();
    }

    /// <summary>Plays the guest's way in: the login window's "Play as guest", then the machine with the loader gone.</summary>
    public void SignInAsGuest()
    {
        RunUntil(() => Scene.FindObjectOfType<LoginWindow>(includeInactive: true) is { SceneObject.ActiveSelf: true }, "the login window");
        Click(Scene.FindObjectOfType<LoginWindow>(includeInactive: true)!.Anonym!);
        RunUntil(() => NameWindow != null || (SpinButton is { IsActive.Value: true } && Scene.Find(LoaderScreenTemplate.Name) is not { ActiveSelf: true }), "the machine");
        // A new player is asked his name first; the window covers the spin button until it is answered.
        if (NameWindow is { } name)
        {
            Click(name.InputField!);
            Scene.Input.Enqueue(new TextTyped("Bench"));
            Scene.Input.Enqueue(new KeyPressed(Key.Enter));
            Frame();
            Click(name.btn!);
            RunUntil(() => NameWindow == null && SpinButton is { IsActive.Value: true }, "the machine after the name window");
        }
        // The preloader's fade and the first animations settle.
        for (var i = 0; i < 180; i++) Frame();
    }

    private NameWindow? NameWindow => Scene.FindObjectOfType<NameWindow>() is { SceneObject.ActiveInHierarchy: true } w ? w : null;

    /// <summary>Presses and releases the spin button the way the pointer does.</summary>
    public void PressSpin()
    {
        var button = Scene.FindObjectOfType<SpinButtonView>()!.SpinButton!;
        var point = Scene.Events.ScreenQuadOf(button.RectTransform)!.Value.Center;
        Scene.Input.Enqueue(new PointerPressed(point));
        Frame();
        Scene.Input.Enqueue(new PointerReleased(point));
    }

    private void Click(Component target)
    {
        LayoutGroup.ApplyAll(Scene);
        var point = Scene.Events.ScreenQuadOf(target.RectTransform)!.Value.Center;
        Scene.Input.Enqueue(new PointerPressed(point));
        Scene.Input.Enqueue(new PointerReleased(point));
        Frame();
    }

    // Start-up waits on the store and the files, which answer on other threads.
    private void RunUntil(Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            Frame();
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException("The game screen never showed " + what + ": " + string.Join(" | ", Log.Entries.Select(e => e.Message)));
        }
    }

    public void Dispose()
    {
        foreach (var root in Scene.Roots.ToList()) Scene.Destroy(root.SceneObject);
        Scene.FlushDestroyed();
        renderer.Dispose();
        process.Web.Dispose();
        store.Dispose();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class BenchApplication : IGameApplication
    {
        public int VSyncCount { get; set; }

        // The bench runs uncapped whatever the game asks for.
        public int TargetFrameRate { get; set; }

        public int ExitCode { get; set; }

        public void Quit()
        {
        }
    }
}
