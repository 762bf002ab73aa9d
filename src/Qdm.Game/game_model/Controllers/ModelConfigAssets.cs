using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling;
using Quorvane.QDM.Modules.SlotMachine;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Reads the gamble, combo-line and reward configuration assets. A symbol is named by its <c>EntityType</c>
/// name and taken from the slot-entity table; a scripted sequence or weighted deck is named by its asset name
/// and read from its own file once, so every row that names it holds the same asset.
/// </summary>
public sealed class ModelConfigAssets
{
    private readonly ConfigAssetLoader loader;

    public ModelConfigAssets(SlotEntitiesConfig entities, string? folder = null, IJsonTypeInfoResolver? contracts = null)
    {
        contracts ??= GameConfigJsonContext.Default;
        var entityConverter = new NamedAssetConverter<SlotEntity>(name => EntityNamed(entities, name), entity => ((EntityType)entity.Id).ToString());
        var gambleConfigs = new ConfigAssetLoader(folder, [entityConverter], contracts);
        loader = new ConfigAssetLoader(
            folder,
            [
                entityConverter,
                new NamedAssetConverter<HardDataGambleConfig>(name => Named(gambleConfigs.Load<HardDataGambleConfig>(name), name), config => config.name),
                new NamedAssetConverter<WeightGambleConfig>(name => Named(gambleConfigs.Load<WeightGambleConfig>(name), name), config => config.name),
            ],
            contracts);
    }

    /// <exception cref="ConfigAssetException">The asset or one it names is missing or malformed.</exception>
    public GambleConfigContainer LoadGambleConfigContainer(string name = GambleConfigContainer.DefaultAssetName) =>
        loader.Load<GambleConfigContainer>(name);

    /// <exception cref="ConfigAssetException">The asset is missing or malformed.</exception>
    public ComboMaskConfig LoadComboMaskConfig(string name = ComboMaskConfig.DefaultAssetName) =>
        loader.Load<ComboMaskConfig>(name);

    /// <exception cref="ConfigAssetException">The asset is missing or malformed, or names a symbol the table lacks.</exception>
    public RewardConfig LoadRewardConfig(string name = RewardConfig.DefaultAssetName) =>
        loader.Load<RewardConfig>(name);

    private static SlotEntity EntityNamed(SlotEntitiesConfig entities, string name)
    {
        if (!Enum.TryParse<EntityType>(name, ignoreCase: false, out var type) || !Enum.IsDefined(type))
            throw new JsonException($"\"{name}\" is not a symbol name");
        foreach (var entity in entities.Entities)
        {
            if (entity.Id == (int)type) return entity;
        }

        throw new JsonException($"No slot entity with id {(int)type} ({name}) in {SlotEntitiesConfig.AssetName}");
    }

    private static HardDataGambleConfig Named(HardDataGambleConfig config, string name)
    {
        config.name = name;
        return config;
    }

    private static WeightGambleConfig Named(WeightGambleConfig config, string name)
    {
        config.name = name;
        return config;
    }
}
