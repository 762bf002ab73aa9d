/*
 * Turns stored numbers into slot states one for one and in source order, so entry i of the new
 * list still describes slot i, the order a spin request relies on.
 */
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers.Interfaces;
using Quorvane.QDM.Modules.DataAndEnums;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>Reads the stored slot-state numbers of a player as slot states.</summary>
public sealed class SlotStatesConverter : IConverter<IEnumerable<ReactiveProperty<int>>, List<SlotState>>
{
    public List<SlotState> Convert(IEnumerable<ReactiveProperty<int>> source)
    {
        var states = new List<SlotState>();
        foreach (var slot in source)
        {
            var value = slot.Value;
            if (value is >= (int)SlotState.Locked and <= (int)SlotState.Shielded)
            {
                states.Add((SlotState)value);
                continue;
            }

            // A number outside 0 to 3, say 7, is logged and read as Locked. Skipping it would
            // shorten the list and shift each later slot down one index.
            EngineLog.Error("Unknown slot state!" + value);
            states.Add(SlotState.Locked);
        }

        return states;
    }
}
