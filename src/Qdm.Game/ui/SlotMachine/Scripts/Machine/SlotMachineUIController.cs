/*
 * Turns a machine model into a view in the scene. The constructor makes the container and both
 * cameras once, and later machines reuse them. Init picks the configuration entry for the model,
 * points the entities camera at that entry's texture, builds the view and its effect positions,
 * and only then hides the view before it. Init does not assign the SlotMachineUIModel property, so
 * publishing the current model there is a separate step.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.SlotMachine.Abstract;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Holds the machine model that is current and builds the view of a model on request, from the look its
/// level and slot count select, hiding the view it built before.
/// </summary>
public sealed class SlotMachineUIController : ISlotMachineUIController
{
    private readonly SlotMachinesConfig slotMachinesConfig;
    private readonly UIAnimationConfig uiAnimationConfig;
    private readonly Scene scene;
    private readonly IRandomSource random;
    private readonly SlotMachineContainer slotMachineContainer;
    private readonly Camera entitiesCamera;
    private readonly Camera smCamera;
    private SlotMachineUI? lastView;

    /// <param name="scene">The scene the machines are made in.</param>
    /// <param name="random">Where the reels draw their filler from.</param>
    public SlotMachineUIController(SlotMachinesConfig slotMachinesConfig, UIAnimationConfig uiAnimationConfig, Scene scene, IRandomSource random)
    {
        this.slotMachinesConfig = slotMachinesConfig;
        this.uiAnimationConfig = uiAnimationConfig;
        this.scene = scene;
        this.random = random;
        SlotMachineUIModel = new ReactiveProperty<SlotMachineUIModel?>(null);
        // A missing container or camera template throws here, at construction, before a machine is
        // asked for.
        slotMachineContainer = scene.Instantiate(Required(slotMachinesConfig.SlotMachineContainer, "machine container"));
        entitiesCamera = scene.Instantiate(Required(slotMachinesConfig.EntitiesCamera, "entities camera"));
        smCamera = scene.Instantiate(Required(slotMachinesConfig.SMCamera, "machine camera"));
    }

    public ReactiveProperty<SlotMachineUIModel?> SlotMachineUIModel { get; }

    public SlotMachineContainer SlotMachineContainer => slotMachineContainer;

    /// <summary>Draws the reels into the render texture of the look shown.</summary>
    public Camera EntitiesCamera => entitiesCamera;

    public Camera SMCamera => smCamera;

    /// <summary>The view built last, shown unless its model hid it.</summary>
    public SlotMachineUI? LastView => lastView;

    public void Init(SlotMachineUIModel model)
    {
        var entry = FindConfig(model);
        if (entry == null)
        {
            // No matching entry is not an error: nothing has been touched yet, so the previous
            // view stays shown and LastView keeps its value.
            EngineLog.Info(string.Format(CultureInfo.InvariantCulture, "No config for {0} slots", model.SlotAmount));
            return;
        }

        // The one entities camera serves all looks, so it has to be pointed at the new look's
        // texture and size for each machine.
        entitiesCamera.TargetTexture = entry.renderTexture;
        entitiesCamera.OrthographicSize = entry.cameraSize;

        var template = entry.slotMachineUI ?? throw new InvalidOperationException($"The machine configuration for level {entry.level} and {entry.slotsAmount} slots has no view template.");
        var view = scene.Instantiate(template);
        // Set before Init so that the view already has its random source while it sets itself up.
        view.random = random;
        view.Init(model, entry, slotMachinesConfig, slotMachineContainer.SlotMachineParent, uiAnimationConfig);
        view.GetComponent<AnimationView>()?.Initialize(model.animationModel, uiAnimationConfig);

        var positions = scene.Instantiate(Required(slotMachinesConfig.EntityEffectsPositions, "effect positions"));
        model.EntityEffectPositions = positions;
        positions.Init();

        // A view can be destroyed while lastView still refers to it, so the null check alone is
        // not enough before hiding it.
        if (lastView != null && !Component.IsMissing(lastView)) lastView.SetVisible(false);
        lastView = view;
    }

    /// <summary>
    /// Slot count and level must both match exactly, and the first match wins; a level 2 model with
    /// 3 slots never falls back to a level 1 entry.
    /// </summary>
    private SlotMachineConfig? FindConfig(SlotMachineUIModel model)
    {
        foreach (var entry in slotMachinesConfig.Configs)
        {
            if (entry.slotsAmount == model.SlotAmount && entry.level == model.Level) return entry;
        }
        return null;
    }

    private static Template<T> Required<T>(Template<T>? template, string what)
        where T : Component =>
        template ?? throw new InvalidOperationException("The slot-machine configuration has no " + what + " template.");
}
