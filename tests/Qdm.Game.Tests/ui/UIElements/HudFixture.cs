using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.UIElements;

namespace Qdm.Game.Tests.UI.UIElements;

/// <summary>The shipped interface configuration and a head-up display built from it on a headless host.</summary>
internal sealed class HudFixture
{
    private static readonly Texture2D Blank = new("blank", 1, 1);

    /// <param name="withCamera">Makes the scene's main camera first, so the panels are drawn through it as in the game.</param>
    public HudFixture(TimeSpan? frameInterval = null, bool withCamera = false)
    {
        if (frameInterval is { } interval) Host.FrameInterval = interval;
        if (withCamera)
        {
            var camera = Host.Scene.CreateObject("Main Camera");
            camera.Tag = Camera.MainCameraTag;
            camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
            camera.AddComponent<Camera>();
        }
        Controller = new UIElementsController(Config, Host.Scene);
    }

    public static UIElementsConfig Config { get; } = LoadShipped();

    public HeadlessHost Host { get; } = new();

    public UIElementsController Controller { get; }

    public TimeSpan Elapsed => Host.Clock.GetUtcNow() - Start;

    private DateTimeOffset Start { get; } = new(2026, 1, 1, 12, 0, 0, TimeSpan.Zero);

    public static UIElementsConfig LoadShipped()
    {
        // Art is drawn elsewhere; here a sprite is only its name.
        var loader = new ConfigAssetLoader(converters: [.. UIElementsTemplates.Converters, new NamedAssetConverter<Sprite>(name => new Sprite(name, Blank), s => s.Name)]);
        return loader.Load<UIElementsConfig>(UIElementsConfig.DefaultAssetName);
    }
}
