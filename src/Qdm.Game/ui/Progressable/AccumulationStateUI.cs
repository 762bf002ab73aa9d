/*
 * Passes numbers, a picture, a fill percentage and animation triggers on to the parts of one look,
 * and exposes its button's clicks. The labels and the button are required, and a null one throws
 * with the object's name; the picture, bar and animator are optional and are skipped when missing.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>The look of a filling bar: current and target values, the ability's picture and a button.</summary>
public sealed class AccumulationStateUI : SwitchableStateUI, IAccumulationStateUI
{
    public TextLabel? currentValueText;
    public TextLabel? targetValueText;
    public Image? image;
    public ProgressBarUI? bar;
    public Button? button;

    private Animator? animator;

    public Animator? Animator => animator;

    public Observable<Unit> GetOnClick() => Required(button).OnClickAsObservable();

    /// <summary>
    /// The invariant culture keeps the digits and sign the same whatever the player's locale.
    /// </summary>
    public void SetCurrentValue(int value) => Required(currentValueText).Text = value.ToString(CultureInfo.InvariantCulture);

    public void SetTargetValue(int value) => Required(targetValueText).Text = value.ToString(CultureInfo.InvariantCulture);

    public void SetSprite(Sprite? sprite)
    {
        if (!IsMissing(image)) image.Sprite = sprite;
    }

    public void SetAnimation(string name)
    {
        if (!IsMissing(animator)) animator.SetTrigger(name);
    }

    public void SetProgressBar(int value)
    {
        if (!IsMissing(bar)) bar.SetValue(value);
    }

    /// <summary>
    /// Until this has run the animator is null, and SetAnimation does nothing.
    /// </summary>
    protected override void Awake() => animator = GetComponent<Animator>();

    private T Required<T>(T? part)
        where T : Component =>
        part ?? throw new InvalidOperationException(Name + " is missing a part of its accumulation look.");
}
