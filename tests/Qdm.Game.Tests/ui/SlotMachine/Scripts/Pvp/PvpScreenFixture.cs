/*
 * Loads both configurations by their default asset names and builds a PvP controller from them in
 * the host's scene.
 */
using Qdm.Platform.Assets;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Qdm.Game.Tests.UI.SlotMachine.Scripts.Pvp;

/// <summary>The shipped PvP and animation configurations and a PvP screen made from them on a headless host.</summary>
internal sealed class PvpScreenFixture
{
    /// <summary>
    /// Every sprite loaded by name shares this picture, so tests can tell them apart only by name.
    /// </summary>
    private static readonly Texture2D Blank = new("blank", 1, 1);

    private static readonly ConfigAssetLoader Loader = new(converters: [.. PvpTemplates.Converters, new NamedAssetConverter<Sprite>(name => new Sprite(name, Blank), s => s.Name)]);

    /// <summary>
    /// Host is set by its initializer before this body runs. The tick completes the screen's first
    /// frame before a test looks at it.
    /// </summary>
    public PvpScreenFixture()
    {
        Controller = new PvpUIController(Config, AnimationConfig, Host.Scene);
        Host.Step();
    }

    public static PvpUIConfig Config => Loader.Load<PvpUIConfig>(PvpUIConfig.DefaultAssetName);

    public static UIAnimationConfig AnimationConfig => Loader.Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName);

    public HeadlessHost Host { get; } = new();

    public PvpUIController Controller { get; }

    public PvpPanel Panel => Controller.PvpPanel;
}
