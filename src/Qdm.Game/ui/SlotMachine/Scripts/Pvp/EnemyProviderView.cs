/*
 * Binds the opponent's panel to its model: values flow from the model to the widgets, and clicks
 * flow back as commands. Initialize puts its subscriptions into one LifeTime, which OnDestroy
 * releases so that a longer-lived model stops calling a destroyed view. Buttons must be assigned
 * before Initialize, since a missing one is skipped for good.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.UserData;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>The opponent's picture and name, with buttons to the revenge and friends lists.</summary>
public sealed class EnemyProviderView : Component
{
    public Image? icon;
    public TextLabel? userName;
    public Button? revengeButton;
    public Button? friendsButton;

    private readonly LifeTime lifeTime = new();

    public void Initialize(EnemyProviderUIModel model)
    {
        // Subscribing delivers the current value at once, so a fresh model, whose IsVisible is
        // false, hides the panel immediately.
        model.IsVisible.Subscribe(visible => SceneObject.SetActive(visible)).AddTo(lifeTime);
        model.Name.Subscribe(name =>
        {
            if (IsMissing(userName)) return;
            // Another player's name is his own words, never markup.
            userName.RichText = false;
            userName.Text = PlayerName.Shown(name);
        }).AddTo(lifeTime);
        model.Icon.Subscribe(sprite =>
        {
            // A null sprite is passed on as it is; unlike PlayerItemView, there is no default
            // picture.
            if (!IsMissing(icon)) icon.Sprite = sprite;
        }).AddTo(lifeTime);
        if (!IsMissing(revengeButton)) revengeButton.OnClickAsObservable().Subscribe(_ => model.RevengeAction.Execute()).AddTo(lifeTime);
        if (!IsMissing(friendsButton)) friendsButton.OnClickAsObservable().Subscribe(_ => model.FriendsAction.Execute()).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();
}
