using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Qdm.Platform.Assets;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Reads the slot-machine view configuration: templates named as <see cref="SlotMachineTemplates"/> makes
/// them, sprites from <see cref="SlotMachineArt"/>, the reels texture by its name, and reel tunings by their
/// asset names, each read from its own file once.
/// </summary>
public sealed class SlotMachineConfigAssets
{
    private readonly ConfigAssetLoader loader;

    public SlotMachineConfigAssets(string? folder = null, IJsonTypeInfoResolver? contracts = null)
    {
        contracts ??= GameConfigJsonContext.Default;
        var sprites = GameArt.Converter;
        var spinners = new ConfigAssetLoader(folder, [sprites], contracts);
        loader = new ConfigAssetLoader(
            folder,
            [
                SlotMachineTemplates.Converter(),
                sprites,
                new NamedAssetConverter<RenderTexture>(Texture, texture => texture.Name),
                new NamedAssetConverter<SpinnerConfig>(name => Named(spinners.Load<SpinnerConfig>(name), name), config => config.name),
            ],
            contracts);
    }

    /// <exception cref="ConfigAssetException">The asset or a tuning it names is missing or malformed, or it names something that does not exist.</exception>
    public SlotMachinesConfig LoadSlotMachinesConfig(string name = SlotMachinesConfig.DefaultAssetName) =>
        loader.Load<SlotMachinesConfig>(name);

    private static RenderTexture Texture(string name) =>
        name == SlotMachineArt.ReelsTextureName
            ? SlotMachineArt.ReelsTexture
            : throw new JsonException($"No render texture named \"{name}\" (there is \"{SlotMachineArt.ReelsTextureName}\").");

    private static SpinnerConfig Named(SpinnerConfig config, string name)
    {
        config.name = name;
        return config;
    }
}
