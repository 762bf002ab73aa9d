/*
 * Sets up the whole PvP screen in its constructor: it creates the models, instantiates the
 * configured template in the given scene and connects the two. From then on other code works
 * through the models and commands exposed here, and the views follow. Each part has a model of its
 * own, so the attack, bomb, shield and preloader panels can be shown independently although they
 * share one model type.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Makes the PvP screen once for the scene and owns its view models and the raid commands.</summary>
public sealed class PvpUIController : IPvpUIController
{
    private readonly PvpUIConfig pvpUiConfig;
    private readonly UIAnimationConfig uiAnimationConfig;
    private readonly PvpPanel pvpPanel;

    /// <param name="scene">The scene the screen is made in.</param>
    public PvpUIController(PvpUIConfig pvpUiConfig, UIAnimationConfig animationConfig, Scene scene)
    {
        // Models come before the screen because PvpPanel.Initialize subscribes to them at once,
        // and their current values set what is visible at first.
        Attack = new OrderedCommand();
        Shield = new OrderedCommand();
        Bomb = new OrderedCommand();
        ShieldUIModel = new PVPUIModel();
        AttackUIModel = new PVPUIModel();
        BombUIModel = new PVPUIModel();
        AttackPreloaderUIModel = new PVPUIModel();
        BombPreloaderUIModel = new PVPUIModel();
        EnemyProviderUIModel = new EnemyProviderUIModel();
        PlayersListUIModel = new PlayersListUIModel();
        PvpResultInfoUIModel = new PvpResultInfoUIModel();
        RevengeListUIModel = new PlayersListUIModel();
        this.pvpUiConfig = pvpUiConfig;
        uiAnimationConfig = animationConfig;
        // Throws before anything is added to the scene.
        var template = pvpUiConfig.PvpPanel ?? throw new InvalidOperationException("The PvP configuration has no PvP screen template.");
        pvpPanel = scene.Instantiate(template);
        pvpPanel.Initialize(
            ShieldUIModel,
            AttackUIModel,
            BombUIModel,
            EnemyProviderUIModel,
            PlayersListUIModel,
            RevengeListUIModel,
            PvpResultInfoUIModel,
            AttackPreloaderUIModel,
            BombPreloaderUIModel,
            pvpUiConfig,
            uiAnimationConfig);
    }

    /// <summary>
    /// The three raid commands are only created and exposed here. They are separate from the
    /// models' button commands, and executing one does not by itself show a panel.
    /// </summary>
    public OrderedCommand Attack { get; }

    public OrderedCommand Shield { get; }

    public OrderedCommand Bomb { get; }

    public PVPUIModel ShieldUIModel { get; }

    public PVPUIModel AttackUIModel { get; }

    public PVPUIModel BombUIModel { get; }

    public PVPUIModel AttackPreloaderUIModel { get; }

    public PVPUIModel BombPreloaderUIModel { get; }

    public PlayersListUIModel PlayersListUIModel { get; }

    public PlayersListUIModel RevengeListUIModel { get; }

    public EnemyProviderUIModel EnemyProviderUIModel { get; }

    public PvpResultInfoUIModel PvpResultInfoUIModel { get; }

    /// <summary>The screen instance.</summary>
    public PvpPanel PvpPanel => pvpPanel;

    public PvpUIConfig PvpUiConfig => pvpUiConfig;
}
