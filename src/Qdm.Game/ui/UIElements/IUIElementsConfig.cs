using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.SpinButton;

namespace Quorvane.QDM.Modules.UI.UIElements;

/// <summary>Templates, timings and names of the head-up display, its widgets and its spin button.</summary>
public interface IUIElementsConfig
{
    Template<BottomPanel>? BottomPanel { get; }

    Template<TopPanel>? TopPanel { get; }

    Template<SpinButtonPanel>? SpinBtnPanel { get; }

    /// <summary>The spin button animator's bool that shows it pressed.</summary>
    string BtnPressedAnimationName { get; }

    /// <summary>The widget animator's trigger played when the progress changes.</summary>
    string ProgressableChangeValueAnimationName { get; }

    float DisplayFirstUpdateDelay { get; }

    float DisplayNextUpdateDelay { get; }

    /// <summary>Seconds between the change animation of a widget and its new number.</summary>
    float AbilityDisplayValueChangeDelay { get; }

    float ProgDelayBetweenItemAnimation { get; }

    float ProgBounceAmplitude { get; }

    float ProgBounceTime { get; }

    float ProgMoveAmplitude { get; }

    float ProgMoveTime { get; }

    float SpinBtnDelayBetweenItemAnimation { get; }

    float SpinBtnBounceAmplitude { get; }

    float SpinBtnBounceTime { get; }

    float SpinBtnMoveAmplitude { get; }

    float SpinBtnMoveTime { get; }

    float BombExplosionAnimationTime { get; }

    /// <summary>The roulette widget's picture, one per machine level from level 1.</summary>
    IReadOnlyList<Sprite> RouletteSlotSpritesByLevel { get; }
}
