using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// One layout or spin of a reel. A value: each spin counts its turns down on its own copy.
/// </summary>
/// <param name="Speed">Units of height per second.</param>
/// <param name="EntitiesToShow">The results, cell 0 (the lowest) first.</param>
/// <param name="EntitiesToRandom">Sprites of the filler items.</param>
/// <param name="ItemsAmount">Items relabelled per layout.</param>
/// <param name="LastSpinner">The reel that ends the spin when it stops.</param>
public record struct SpinnerData(
    float Speed,
    int Turns,
    Transform ItemsContainer,
    IReadOnlyList<EntityData> EntitiesToShow,
    IReadOnlyList<Sprite> EntitiesToRandom,
    int ItemsAmount,
    bool LastSpinner);
