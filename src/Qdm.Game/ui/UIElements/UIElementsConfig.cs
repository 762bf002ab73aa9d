/*
 * Holds the settings the head-up display is built from: its three panel templates, animation
 * names, timing and movement values, and the roulette slot sprites. The public fields are the
 * writable side, and the properties expose the same values read-only through IUIElementsConfig.
 * UIElementsController takes the object through that interface, instantiates the templates and
 * passes the object on to the spin button view and the ability widgets. Nothing is checked here,
 * so a template left unset only shows when the controller is constructed.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SpinButton;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>
/// The interface configuration asset. Templates are named by their template names and sprites by their art
/// names; <see cref="UIElementsTemplates.Converters"/> resolves the templates.
/// </summary>
public sealed class UIElementsConfig : IUIElementsConfig
{
    public const string DefaultAssetName = "UIElementsConfig";

    /// <summary>
    /// Null while the configuration names no template. UIElementsController then throws
    /// InvalidOperationException, but it reaches this one last, after the top and spin button
    /// panels have been instantiated.
    /// </summary>
    public Template<BottomPanel>? bottomPanel;
    public Template<TopPanel>? topPanel;
    public Template<SpinButtonPanel>? spinBtnPanel;
    public string btnPressedAnimationName = "";
    public string progressableChangeValueAnimationName = "";
    /// <summary>
    /// The 50 ms steps between the fades in UIElementsController.HideUI are fixed there, so
    /// changing this value does not alter their pace.
    /// </summary>
    public float displayFirstUpdateDelay;
    public float displayNextUpdateDelay;
    public float abilityDisplayValueChangeDelay;
    public float progDelayBetweenItemAnimation;
    public float progBounceAmplitude;
    public float progBounceTime;
    public float progMoveAmplitude;
    public float progMoveTime;
    public float spinBtnDelayBetweenItemAnimation;
    public float spinBtnBounceAmplitude;
    public float spinBtnBounceTime;
    public float spinBtnMoveAmplitude;
    public float spinBtnMoveTime;
    public float bombExplosionAnimationTime;
    /// <summary>
    /// Starts as an empty list, so a configuration without sprites gives readers zero entries, not
    /// null.
    /// </summary>
    public List<Sprite> rouletteSlotSpritesByLevel = [];

    public Template<BottomPanel>? BottomPanel => bottomPanel;

    public Template<TopPanel>? TopPanel => topPanel;

    public Template<SpinButtonPanel>? SpinBtnPanel => spinBtnPanel;

    public string BtnPressedAnimationName => btnPressedAnimationName;

    public string ProgressableChangeValueAnimationName => progressableChangeValueAnimationName;

    public float DisplayFirstUpdateDelay => displayFirstUpdateDelay;

    public float DisplayNextUpdateDelay => displayNextUpdateDelay;

    public float AbilityDisplayValueChangeDelay => abilityDisplayValueChangeDelay;

    public float ProgDelayBetweenItemAnimation => progDelayBetweenItemAnimation;

    public float ProgBounceAmplitude => progBounceAmplitude;

    public float ProgBounceTime => progBounceTime;

    public float ProgMoveAmplitude => progMoveAmplitude;

    public float ProgMoveTime => progMoveTime;

    public float SpinBtnDelayBetweenItemAnimation => spinBtnDelayBetweenItemAnimation;

    public float SpinBtnBounceAmplitude => spinBtnBounceAmplitude;

    public float SpinBtnBounceTime => spinBtnBounceTime;

    public float SpinBtnMoveAmplitude => spinBtnMoveAmplitude;

    public float SpinBtnMoveTime => spinBtnMoveTime;

    public float BombExplosionAnimationTime => bombExplosionAnimationTime;

    /// <summary>
    /// Hands out the field's own list, not a copy, so later changes to it are seen by holders.
    /// </summary>
    public IReadOnlyList<Sprite> RouletteSlotSpritesByLevel => rouletteSlotSpritesByLevel;
}
