/*
 * Keeps one reel cell's overlay in step with its slot model: state picks the visible object,
 * visibility switches the whole overlay, and text goes to every state's writer. Animations are
 * left to the animation view, fed from the same model.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Writers;
using R3;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The overlay on one reel cell: shows the object of its slot's state and writes the slot's text into every overlay.</summary>
public sealed class SlotSpriteView : Component, IDisposable
{
    public List<TypedSlotView> views = [];
    public AnimationView? animationView;
    public SpriteRenderer? playerAvatar;

    private readonly CompositeDisposable disposables = new();

    public void Initialize(SlotUIModel model, UIAnimationConfig config)
    {
        model.SlotState.Subscribe(Show).AddTo(disposables);
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(disposables);
        model.Text.Subscribe(Write).AddTo(disposables);
        if (!IsMissing(animationView)) animationView.Initialize(model.AnimationModel, config);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => disposables.Dispose();

    private void Show(SlotViewState state)
    {
        // Everything is hidden first, so a change from Damaged to Repairing cannot leave both
        // showing. Idle, or a state without an entry, shows nothing.
        foreach (var view in views) view.stateObject?.SetActive(false);
        if (state == SlotViewState.Idle) return;
        foreach (var view in views)
        {
            if (view.stateType != state) continue;
            view.stateObject?.SetActive(true);
            return;
        }
    }

    private void Write(string text)
    {
        // Inactive objects are searched as well, so a state shown later already carries the
        // current text.
        foreach (var view in views)
            view.stateObject?.GetComponentInChildren<IValueWriter<string>>(includeInactive: true)?.SetValue(text);
    }
}
