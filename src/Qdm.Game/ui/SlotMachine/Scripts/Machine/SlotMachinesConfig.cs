/*
 * Holds the templates, look entries and motion values that machines are built from. The public
 * fields can be assigned, while ISlotMachinesConfig offers the same values read-only. Template
 * fields may be null, so readers check them: SlotMachineUIController throws when the container, a
 * camera or the effect positions are missing.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The slot-machine view configuration asset. Templates, textures and the reel tuning are named;
/// <see cref="SlotMachineConfigAssets"/> resolves the names.
/// </summary>
public sealed class SlotMachinesConfig : ISlotMachinesConfig
{
    public const string DefaultAssetName = "SlotMachinesConfig";

    public Template<SlotMachineContainer>? SlotMachineContainer;

    // Kept with the asset; the game builds its spin button from the interface configuration.
    public Template? SpinButtonPanel;

    public Template<Camera>? SMCamera;
    public Template<Camera>? EntitiesCamera;
    public Template<EntityEffectPositions>? EntityEffectsPositions;
    /// <summary>
    /// Starts empty rather than null, so a search simply finds nothing; order matters, because the
    /// controller takes the first match.
    /// </summary>
    public List<SlotMachineConfig> Configs = [];
    public float BounceAmplitude;
    public float BounceTime;
    public float MoveAmplitude;
    public float MoveFadeInTime;
    public float MoveFadeOutTime;
    /// <summary>
    /// Both amounts are 1 unless set, whereas the motion values above start at 0.
    /// </summary>
    public int IdleAnimationsAmount = 1;
    public int StartAnimationsAmount = 1;

    /// <summary>
    /// A field cannot implement an interface property, so each one is forwarded explicitly.
    /// </summary>
    Template<SlotMachineContainer>? ISlotMachinesConfig.SlotMachineContainer => SlotMachineContainer;

    Template? ISlotMachinesConfig.SpinButtonPanel => SpinButtonPanel;

    Template<Camera>? ISlotMachinesConfig.SMCamera => SMCamera;

    Template<Camera>? ISlotMachinesConfig.EntitiesCamera => EntitiesCamera;

    Template<EntityEffectPositions>? ISlotMachinesConfig.EntityEffectsPositions => EntityEffectsPositions;

    /// <summary>
    /// Hands out the same list, not a copy, so later changes to Configs show through.
    /// </summary>
    IReadOnlyList<SlotMachineConfig> ISlotMachinesConfig.Configs => Configs;

    float ISlotMachinesConfig.BounceAmplitude => BounceAmplitude;

    float ISlotMachinesConfig.BounceTime => BounceTime;

    float ISlotMachinesConfig.MoveAmplitude => MoveAmplitude;

    float ISlotMachinesConfig.MoveFadeInTime => MoveFadeInTime;

    float ISlotMachinesConfig.MoveFadeOutTime => MoveFadeOutTime;

    int ISlotMachinesConfig.IdleAnimationsAmount => IdleAnimationsAmount;

    int ISlotMachinesConfig.StartAnimationsAmount => StartAnimationsAmount;
}
