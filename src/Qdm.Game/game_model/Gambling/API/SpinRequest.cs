using Quorvane.QDM.Modules.DataAndEnums;

namespace Quorvane.QDM.Modules.Gambling.API;

/// <summary>The input of one spin: every slot's state, in slot-index order.</summary>
public readonly struct SpinRequest
{
    public SpinRequest(IReadOnlyList<SlotState> slotStates)
    {
        SlotStates = slotStates;
    }

    public IReadOnlyList<SlotState> SlotStates { get; }
}
