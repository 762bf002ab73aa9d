using Qdm.Platform.Assets;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// The one way the game finds a picture by name, for its templates and its configuration alike: the
/// machine's own pictures (blurred symbols, aim marks), then the art library's by name. The configuration
/// also names pictures as files of an art folder ("pieces/avatar", "symbols/fruits_3" with one file per
/// ability level); the art library draws one picture per symbol or piece, which stands for all of its levels.
/// </summary>
public static class GameArt
{
    /// <summary>Reads a sprite of the configuration by its name and writes it back as that name.</summary>
    public static NamedAssetConverter<Sprite> Converter { get; } = new(Named, sprite => sprite.Name);

    /// <exception cref="KeyNotFoundException">No such picture.</exception>
    public static Sprite Named(string name)
    {
        if (SlotMachineArt.TryMake(name, out var made)) return made;
        var art = ArtLibrary.Default;
        if (art.TryGet(name, out var sprite)) return sprite;
        var file = name[(name.LastIndexOf('/') + 1)..];
        var level = file.LastIndexOf('_');
        if (level > 0 && file[(level + 1)..].All(char.IsAsciiDigit)) file = file[..level];
        if (file.Length > 0 && art.TryGet(char.ToUpperInvariant(file[0]) + file[1..], out sprite)) return sprite;
        return art.Get(name);
    }
}
