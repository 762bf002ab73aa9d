/*
 * Hands each part of the screen its own model, so the parts never talk to each other directly.
 * PvpPanelTemplate fills the fields, Awake ties the canvas to the scene, and PvpUIController calls
 * Initialize once the screen is instantiated. After that the parts react to their models and this
 * class does no more work.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The PvP screen: raid and shield panels, preloaders, the opponent block, the two lists and the result box.</summary>
public sealed class PvpPanel : Component
{
    public PvpShieldPanel? shieldPanel;
    public PvpAttackPanel? attackPanel;
    public PvpBombPanel? bombPanel;
    public PvpPreloader? attackPreloader;
    public PvpPreloader? bombPreloader;
    public EnemyProviderView? enemyProvider;
    public PlayersListView? playersListView;
    public PlayersListView? revengeListView;
    public PvpResultInfoView? pvpResultInfoView;
    public string sortingLayerName = "";

    public void Initialize(
        PVPUIModel shieldUiModel,
        PVPUIModel attackUiModel,
        PVPUIModel bombUiModel,
        EnemyProviderUIModel enemyProviderUIModel,
        PlayersListUIModel playersListUIModel,
        PlayersListUIModel revengeListUIModel,
        PvpResultInfoUIModel pvpResultInfoUIModel,
        PVPUIModel attackPreloaderModel,
        PVPUIModel bombPreloaderModel,
        PvpUIConfig pvpUIConfig,
        UIAnimationConfig animationConfig)
    {
        // Checked before any part is bound, so a configuration without the entry template leaves
        // the screen untouched.
        var itemTemplate = pvpUIConfig.PlayerItemView ?? throw new InvalidOperationException("The PvP configuration has no player entry template.");
        // Both lists make their entries through one factory.
        var factory = new PlayerItemViewFactory(itemTemplate);
        // Parts are bound one after another: if one is missing, those above it are already
        // subscribed when the exception leaves this method.
        Required(shieldPanel, nameof(shieldPanel)).Initialize(shieldUiModel);
        Required(attackPanel, nameof(attackPanel)).Initialize(attackUiModel);
        Required(bombPanel, nameof(bombPanel)).Initialize(bombUiModel, animationConfig);
        Required(enemyProvider, nameof(enemyProvider)).Initialize(enemyProviderUIModel);
        Required(playersListView, nameof(playersListView)).Initialize(playersListUIModel, factory);
        Required(revengeListView, nameof(revengeListView)).Initialize(revengeListUIModel, factory);
        Required(pvpResultInfoView, nameof(pvpResultInfoView)).Initialize(pvpResultInfoUIModel);
        Required(attackPreloader, nameof(attackPreloader)).Initialize(attackPreloaderModel);
        Required(bombPreloader, nameof(bombPreloader)).Initialize(bombPreloaderModel);
    }

    protected override void Awake()
    {
        // The camera belongs to the scene, so it is looked up on the instance; with no canvas on
        // this object there is nothing to set.
        if (GetComponent<Canvas>() is not { } canvas) return;
        canvas.WorldCamera = Scene.MainCamera;
        canvas.SortingLayerName = sortingLayerName;
    }

    /// <summary>
    /// Turns an unset field into an error that names it, for example "The PvP screen has no
    /// bombPanel."
    /// </summary>
    private static T Required<T>(T? part, string name)
        where T : Component =>
        part ?? throw new InvalidOperationException("The PvP screen has no " + name + ".");
}
