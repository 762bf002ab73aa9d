using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.UI.Windows;

/// <summary>A window controller over the shipped window and animation configuration on a headless host.</summary>
internal sealed class WindowFixture
{
    public WindowFixture(bool initialize = true)
    {
        Config = new WindowConfigAssets().LoadWindowConfig();
        Animations = new ConfigAssetLoader().Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName);
        Controller = new WindowController(Config, Animations, Host.Scene, Browser, Config.PrivacyPolicyPage);
        if (!initialize) return;
        Controller.Initialize();
        // As the game does once the player's data is in.
        Controller.ShowLoaderScreen(false);
        // The preloader's first fade-out plays out.
        Frames(60);
    }

    public HeadlessHost Host { get; } = new();

    public RecordingUrlOpener Browser { get; } = new();

    public WindowConfig Config { get; }

    public UIAnimationConfig Animations { get; }

    public WindowController Controller { get; }

    public T Window<T>()
        where T : class => Host.Scene.FindObjectOfType<T>(includeInactive: true) ?? throw new InvalidOperationException("No " + typeof(T).Name);

    public int Count<T>()
        where T : class => Host.Scene.FindObjectsOfType<T>(includeInactive: true).Count;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host.Advance(Host.FrameInterval);
    }
}
