using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

/// <summary>The machine views' templates, one look per level and slot count, and the timings of their moves.</summary>
public interface ISlotMachinesConfig
{
    Template<SlotMachineContainer>? SlotMachineContainer { get; }

    Template? SpinButtonPanel { get; }

    Template<Camera>? SMCamera { get; }

    Template<Camera>? EntitiesCamera { get; }

    Template<EntityEffectPositions>? EntityEffectsPositions { get; }

    IReadOnlyList<SlotMachineConfig> Configs { get; }

    float BounceAmplitude { get; }

    float BounceTime { get; }

    float MoveAmplitude { get; }

    float MoveFadeInTime { get; }

    float MoveFadeOutTime { get; }

    /// <summary>Idle animations the machine has; the spin road picks one of 0 to this minus 1.</summary>
    int IdleAnimationsAmount { get; }

    int StartAnimationsAmount { get; }
}
