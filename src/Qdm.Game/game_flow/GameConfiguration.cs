using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.SlotMachine;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Effects;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The configuration assets the game's graph is built from, every one present. A test changes one with
/// <c>with</c> (a scripted gamble, its own rewards) and composes the same graph over it.
/// </summary>
public sealed record GameConfiguration
{
    public required GambleConfigContainer GambleConfigContainer { get; init; }

    public required UserDataConfig UserData { get; init; }

    public required UserDataConfig FakeEnemyUserData { get; init; }

    public required RewardConfig Rewards { get; init; }

    public required UIElementsConfig UIElements { get; init; }

    public required UIAnimationConfig Animations { get; init; }

    public required WindowConfig Windows { get; init; }

    public required RepairPriceConfig Repair { get; init; }

    public required PvpUIConfig PvpUI { get; init; }

    public required ComboMaskConfig ComboMasks { get; init; }

    public required SlotMachinesConfig SlotMachines { get; init; }

    public required EffectsConfig Effects { get; init; }

    public required MarketConfig Market { get; init; }

    public required SlotEntitiesConfig SlotEntities { get; init; }

    /// <summary>The engine's resources, where the spin road loads the slot-entity table by name.</summary>
    public required ConfigAssetLoader EntitiesResources { get; init; }

    public static GameConfiguration From(GameSceneAssets assets) => new()
    {
        GambleConfigContainer = assets.GambleConfigContainer,
        UserData = assets.UserData,
        FakeEnemyUserData = assets.FakeEnemyUserData,
        Rewards = assets.Rewards,
        UIElements = assets.UIElements,
        Animations = assets.Animations,
        Windows = assets.Windows,
        Repair = assets.Repair,
        PvpUI = assets.PvpUI,
        ComboMasks = assets.ComboMasks,
        SlotMachines = assets.SlotMachines,
        Effects = assets.Effects,
        Market = assets.Market,
        SlotEntities = assets.SlotEntities,
        EntitiesResources = assets.Resources,
    };
}
