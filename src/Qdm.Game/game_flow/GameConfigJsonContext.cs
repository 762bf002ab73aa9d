using System.Text.Json.Serialization;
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
/// The serializer of the game's configuration assets, generated at build: reading them by reflection costs
/// the start of the game hundreds of milliseconds. The loaders' own options (comments, trailing commas,
/// the named-asset converters) still apply; this gives them the types' members.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true)]
[JsonSerializable(typeof(SlotEntitiesConfig))]
[JsonSerializable(typeof(GameSceneConfig))]
[JsonSerializable(typeof(GambleConfigContainer))]
[JsonSerializable(typeof(HardDataGambleConfig))]
[JsonSerializable(typeof(WeightGambleConfig))]
[JsonSerializable(typeof(ComboMaskConfig))]
[JsonSerializable(typeof(RewardConfig))]
[JsonSerializable(typeof(UserDataConfig))]
[JsonSerializable(typeof(UIElementsConfig))]
[JsonSerializable(typeof(UIAnimationConfig))]
[JsonSerializable(typeof(WindowConfig))]
[JsonSerializable(typeof(RepairPriceConfig))]
[JsonSerializable(typeof(PvpUIConfig))]
[JsonSerializable(typeof(SlotMachinesConfig))]
[JsonSerializable(typeof(SpinnerConfig))]
[JsonSerializable(typeof(EffectsConfig))]
[JsonSerializable(typeof(MarketConfig))]
public sealed partial class GameConfigJsonContext : JsonSerializerContext;
