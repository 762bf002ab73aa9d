using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The configuration assets the game scene is made with, read once from the configuration folder: sprites by
/// their art-library names, templates by their template names.
/// </summary>
public sealed class GameSceneAssets
{
    public const string FakeEnemyUserDataConfigName = "FakeEnemyUserDataConfig";

    /// <param name="contracts">The assets' JSON contracts: by default the generated serializer's.</param>
    /// <exception cref="ConfigAssetException">An asset is missing or malformed, or names a sprite or template that does not exist.</exception>
    public GameSceneAssets(string? folder = null, IJsonTypeInfoResolver? contracts = null)
    {
        contracts ??= GameConfigJsonContext.Default;
        var sprites = GameArt.Converter;
        Resources = new ConfigAssetLoader(folder, [sprites, .. UIElementsTemplates.Converters, .. PvpTemplates.Converters], contracts);
        var resources = Resources;
        SlotEntities = resources.Load<SlotEntitiesConfig>(SlotEntitiesConfig.AssetName);
        var model = new ModelConfigAssets(SlotEntities, folder, contracts);
        // The rest is read side by side on the thread pool (one loader reads one file at a time), and taken in
        // this order, so a fault is the one the first faulty asset gives, as when they were read in turn.
        var scene = Read(() => resources.Load<GameSceneConfig>(GameSceneConfig.DefaultAssetName));
        var gamble = Read(() => model.LoadGambleConfigContainer());
        var comboMasks = Read(() => model.LoadComboMaskConfig());
        var rewards = Read(() => model.LoadRewardConfig());
        var userData = Read(() => resources.Load<UserDataConfig>(UserDataConfig.DefaultAssetName));
        var fakeEnemyUserData = Read(() => resources.Load<UserDataConfig>(FakeEnemyUserDataConfigName));
        var uiElements = Read(() => resources.Load<UIElementsConfig>(UIElementsConfig.DefaultAssetName));
        var animations = Read(() => resources.Load<UIAnimationConfig>(UIAnimationConfig.DefaultAssetName));
        var windows = Read(() => new WindowConfigAssets(folder, contracts).LoadWindowConfig());
        var repair = Read(() => resources.Load<RepairPriceConfig>(RepairPriceConfig.DefaultAssetName));
        var pvpUI = Read(() => resources.Load<PvpUIConfig>(PvpUIConfig.DefaultAssetName));
        var slotMachines = Read(() => new SlotMachineConfigAssets(folder, contracts).LoadSlotMachinesConfig());
        var effects = Read(() => new EffectsConfigAssets(folder, contracts).LoadEffectsConfig());
        var market = Read(() => MarketConfigAssets.Load(folder, contracts: contracts));
        Scene = scene.GetAwaiter().GetResult();
        GambleConfigContainer = gamble.GetAwaiter().GetResult();
        ComboMasks = comboMasks.GetAwaiter().GetResult();
        Rewards = rewards.GetAwaiter().GetResult();
        UserData = userData.GetAwaiter().GetResult();
        FakeEnemyUserData = fakeEnemyUserData.GetAwaiter().GetResult();
        UIElements = uiElements.GetAwaiter().GetResult();
        Animations = animations.GetAwaiter().GetResult();
        Windows = windows.GetAwaiter().GetResult();
        Repair = repair.GetAwaiter().GetResult();
        PvpUI = pvpUI.GetAwaiter().GetResult();
        SlotMachines = slotMachines.GetAwaiter().GetResult();
        Effects = effects.GetAwaiter().GetResult();
        Market = market.GetAwaiter().GetResult();
        CheckNeededValues();
    }

    private static Task<T> Read<T>(Func<T> load) => Task.Run(load);

    // A file that reads but lacks what the game builds its screens from (an empty {} for one) would stop the
    // start-up half way, behind the loader: it is refused here, naming the file, as a malformed one is.
    private void CheckNeededValues()
    {
        Need(GameSceneConfig.DefaultAssetName, "an absolute connectivityProbeAddress", Uri.TryCreate(Scene.connectivityProbeAddress, UriKind.Absolute, out _));
        foreach (var (name, data) in new[] { (UserDataConfig.DefaultAssetName, UserData), (FakeEnemyUserDataConfigName, FakeEnemyUserData) })
        {
            Need(name, "slotStates, progressAbilities, spinData and a maxSlotCount",
                data.MaxSlotCount > 0 && data.SlotStates.Count > 0 && data.ProgressAbilities.Count > 0 && data.SpinData != null);
        }
        IWindowConfig windows = Windows;
        Need(WindowConfig.DefaultAssetName, "its window templates and privacy policy page", () =>
        {
            _ = (windows.LoaderScreen, windows.LoginScreen, windows.BlockingWindow, windows.InformationWindow, windows.MainMenuCanvas, windows.MenuItem);
            _ = Windows.PrivacyPolicyPage;
        });
        Need(EffectsConfig.DefaultAssetName, "effectsCanvas and effect3dCamera", Effects.effectsCanvas != null && Effects.effect3dCamera != null);
        Need(UIElementsConfig.DefaultAssetName, "topPanel, spinBtnPanel and bottomPanel",
            UIElements.TopPanel != null && UIElements.SpinBtnPanel != null && UIElements.BottomPanel != null);
        ISlotMachinesConfig machines = SlotMachines;
        Need(SlotMachinesConfig.DefaultAssetName, "SlotMachineContainer, SMCamera, EntitiesCamera and EntityEffectsPositions",
            machines.SlotMachineContainer != null && machines.SMCamera != null && machines.EntitiesCamera != null && machines.EntityEffectsPositions != null);
        Need(PvpUIConfig.DefaultAssetName, "pvpPanel and playerItemView", PvpUI.PvpPanel != null && PvpUI.PlayerItemView != null);
        Need(MarketConfig.DefaultAssetName, "marketView", Market.MarketView != null);
    }

    private void Need(string name, string what, bool present)
    {
        if (!present)
            throw new ConfigAssetException($"Configuration asset \"{name}\" lacks {what}, which the game needs: {Resources.PathOf(name)}", Resources.PathOf(name));
    }

    private void Need(string name, string what, Action read)
    {
        try
        {
            read();
        }
        catch (Exception e) when (e is InvalidOperationException or UriFormatException or ArgumentException)
        {
            throw new ConfigAssetException($"Configuration asset \"{name}\" lacks {what}, which the game needs ({e.Message}): {Resources.PathOf(name)}", Resources.PathOf(name), e);
        }
    }

    /// <summary>The engine's resources: the assets loaded by name, such as the slot-entity table.</summary>
    public ConfigAssetLoader Resources { get; }

    public GameSceneConfig Scene { get; }

    public SlotEntitiesConfig SlotEntities { get; }

    public GambleConfigContainer GambleConfigContainer { get; }

    public ComboMaskConfig ComboMasks { get; }

    public RewardConfig Rewards { get; }

    public UserDataConfig UserData { get; }

    public UserDataConfig FakeEnemyUserData { get; }

    public UIElementsConfig UIElements { get; }

    public UIAnimationConfig Animations { get; }

    public WindowConfig Windows { get; }

    public RepairPriceConfig Repair { get; }

    public PvpUIConfig PvpUI { get; }

    public SlotMachinesConfig SlotMachines { get; }

    public EffectsConfig Effects { get; }

    public MarketConfig Market { get; }
}
