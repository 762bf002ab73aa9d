/*
 * Holds the values read from the effects asset as plain public fields, with read-only properties
 * over the pacing delays and the flight switches. EffectsConfigAssets fills it, and
 * EffectsUIController takes it at construction to make the canvas, the camera and the level
 * effects. Nothing is validated here, so a missing template only shows when a consumer asks for
 * it.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>
/// The effects configuration asset: effect templates, move curves, the pacing of flying symbols (in
/// milliseconds), which symbol groups fly at all, and the particle effects of each machine level.
/// <see cref="EffectsConfigAssets"/> resolves the templates it names.
/// </summary>
public sealed class EffectsConfig
{
    public const string DefaultAssetName = "EffectsConfig";

    /// <summary>
    /// Null when the asset names none; EffectsUIController's constructor then throws, for this
    /// template as for the camera's.
    /// </summary>
    public Template<EffectsCanvas>? effectsCanvas;
    public Template<Camera>? effect3dCamera;
    public List<ProgressableEffectPanelWithId> progressableEffects = [];
    public List<MoveObjectCurves> moveCurves = [];
    public Template<EntityEffectView>? entityEffect;
    public float startFirstEntityEffectDelay;
    public float delayBetweenDifferentEntityEffects;
    public float delayBetweenSameEntityEffects;
    public List<MoveObjectCurves> entityEffectCurves = [];
    /// <summary>
    /// A switch the asset leaves out stays false.
    /// </summary>
    public bool useMoveObjectForAttack;
    public bool useMoveObjectForBomb;
    public bool useMoveObjectForSomething;
    public bool useMoveObjectForAnimal;
    public bool useMoveObjectForFruit;
    public bool useMoveObjectForShield;
    public bool useMoveObjectForRoulette;
    /// <summary>
    /// Authored entries only: the controller instantiates each one's template into a new EffectInfo
    /// of its own lists and leaves these unchanged.
    /// </summary>
    public List<EffectInfoByLevel> RaiseSlotsEffects = [];
    public List<EffectInfoByLevel> RaiseSlotMachineSkinEffects = [];

    public float StartFirstEntityEffectDelay => startFirstEntityEffectDelay;

    public float DelayBetweenDifferentEntityEffects => delayBetweenDifferentEntityEffects;

    public float DelayBetweenSameEntityEffects => delayBetweenSameEntityEffects;

    public bool UseMoveObjectForAttack => useMoveObjectForAttack;

    public bool UseMoveObjectForBomb => useMoveObjectForBomb;

    public bool UseMoveObjectForSomething => useMoveObjectForSomething;

    public bool UseMoveObjectForAnimal => useMoveObjectForAnimal;

    public bool UseMoveObjectForFruit => useMoveObjectForFruit;

    public bool UseMoveObjectForShield => useMoveObjectForShield;

    public bool UseMoveObjectForRoulette => useMoveObjectForRoulette;
}
