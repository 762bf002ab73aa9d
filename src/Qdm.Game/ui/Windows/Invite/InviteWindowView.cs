/*
 * Ties the invite window to its model: the model's IsActive decides whether the object is shown,
 * and button presses run the model's commands. Close goes through the command too, so running it
 * from elsewhere closes the window just as the button does.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The friend-invite window. Its subscriptions last as long as the scene.</summary>
public sealed class InviteWindowView : Component, IDisposable
{
    public Button? closeBtn;

    public Button? inviteButton;

    private readonly CompositeDisposable disposable = new();

    public void Initialize(InviteWindowUIModel model)
    {
        // A ReactiveProperty sends its current value on subscribing, so a model that starts with
        // false hides the window at once.
        model.IsActive.Subscribe(active => SceneObject.SetActive(active)).AddTo(disposable);
        model.BtnCloseClicked.Subscribe(_ => model.IsActive.Value = false).AddTo(disposable);
        closeBtn?.OnClickAsObservable().Subscribe(_ => model.BtnCloseClicked.Execute()).AddTo(disposable);
        inviteButton?.OnClickAsObservable().Subscribe(_ => model.BtnInviteClicked.Execute()).AddTo(disposable);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => disposable.Dispose();
}
