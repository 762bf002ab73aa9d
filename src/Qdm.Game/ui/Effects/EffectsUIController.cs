using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>
/// Owns the game's effect objects: the effects canvas and camera, the particle effects of each machine level,
/// the factories of flying symbols and upgrade panels, and the moves along configured curves.
/// </summary>
public sealed class EffectsUIController
{
    private readonly EffectsConfig effectsConfig;
    private readonly EffectsCanvas effectsCanvas;
    private readonly Camera effects3dCamera;
    private readonly FrameSource frames;

    /// <param name="scene">The scene the effects are made in; moves run on its frames.</param>
    public EffectsUIController(EffectsConfig effectsConfig, Scene scene)
    {
        RaiseSlotsAmountEffects = [];
        RaiseSlotMachineSkinEffects = [];
        this.effectsConfig = effectsConfig;
        ProgressablePanelFactory = new ProgressableEffectPanelFactory(effectsConfig, scene);
        EntityEffectObjectFactory = new EntityEffectObjectFactory(effectsConfig, scene);
        frames = FrameSource.Of(scene.Loop);

        effectsCanvas = scene.Instantiate(effectsConfig.effectsCanvas ?? throw Missing("effects canvas"));
        if (effectsCanvas.GetComponent<Canvas>() is { } canvas && scene.MainCamera is { } main) canvas.WorldCamera = main;
        effects3dCamera = scene.Instantiate(effectsConfig.effect3dCamera ?? throw Missing("3D effects camera"));

        Instantiate(scene, effectsConfig.RaiseSlotsEffects, RaiseSlotsAmountEffects);
        Instantiate(scene, effectsConfig.RaiseSlotMachineSkinEffects, RaiseSlotMachineSkinEffects);
    }

    public EffectsConfig EffectsConfig => effectsConfig;

    public IReadOnlyList<MoveObjectCurves> MoveCurves => effectsConfig.moveCurves;

    public IReadOnlyList<MoveObjectCurves> EntityEffectCurves => effectsConfig.entityEffectCurves;

    /// <summary>The slot-count effects per level, made at construction.</summary>
    public List<EffectInfoByLevel> RaiseSlotsAmountEffects { get; }

    /// <summary>The skin-change effects per level, made at construction.</summary>
    public List<EffectInfoByLevel> RaiseSlotMachineSkinEffects { get; }

    public ProgressableEffectPanelFactory ProgressablePanelFactory { get; }

    public EntityEffectObjectFactory EntityEffectObjectFactory { get; }

    public EffectsCanvas EffectsCanvas => effectsCanvas;

    public Camera Effects3dCamera => effects3dCamera;

    /// <summary>Starts moving the data's object; the move lives until it arrives or is stopped.</summary>
    public void AnimateObject(MoveObjectData data) => new MovingObject(frames).Move(data);

    private static void Instantiate(Scene scene, List<EffectInfoByLevel> authored, List<EffectInfoByLevel> made)
    {
        foreach (var entry in authored)
        {
            var template = entry.EffectInfo.EffectTemplate ?? throw Missing("level " + entry.Level + " effect");
            made.Add(new EffectInfoByLevel
            {
                Level = entry.Level,
                EffectInfo = new EffectInfo
                {
                    Effect = scene.Instantiate(template),
                    EffectTemplate = template,
                    StartDelay = entry.EffectInfo.StartDelay,
                    StopDelay = entry.EffectInfo.StopDelay,
                },
            });
        }
    }

    private static InvalidOperationException Missing(string what) => new("The effects configuration has no " + what + " template.");
}
