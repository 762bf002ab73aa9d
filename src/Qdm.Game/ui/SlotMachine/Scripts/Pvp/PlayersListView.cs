/*
 * Binds one list window to its model in both directions. The model's flags decide whether the
 * window, the loader and the login panel show, while the buttons only execute the model's
 * commands. Entries are views made by the factory passed to Initialize, placed under the items
 * container. The subscriptions share one lifetime, which OnDestroy releases.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>A scrolling list of players with a loader and, while not signed in, a login panel.</summary>
public sealed class PlayersListView : Component
{
    public Button? closeButton;
    public Transform? itemsContainer;
    public SceneObject? loader;
    public SceneObject? friendsListPanel;
    public SceneObject? loginPanel;
    public Button? loginButton;
    public IPlayerItemViewFactory? playerItemFactory;

    private readonly LifeTime lifeTime = new();

    public void Initialize(PlayersListUIModel uiModel, IPlayerItemViewFactory factory)
    {
        playerItemFactory = factory;
        uiModel.IsActive.Subscribe(active => SceneObject.SetActive(active)).AddTo(lifeTime);
        if (!IsMissing(closeButton)) closeButton.OnClickAsObservable().Subscribe(_ => uiModel.OnCloseBtnClick.Execute()).AddTo(lifeTime);
        if (!IsMissing(loginButton)) loginButton.OnClickAsObservable().Subscribe(_ => uiModel.OnLoginBtnClick.Execute()).AddTo(lifeTime);
        uiModel.ShowLoginBtn.Subscribe(login =>
        {
            friendsListPanel?.SetActive(!login);
            loginPanel?.SetActive(login);
        }).AddTo(lifeTime);
        // Closing only hides the list; its entries stay until the next clear or fill.
        uiModel.OnCloseBtnClick.Subscribe(_ => uiModel.IsActive.Value = false).AddTo(lifeTime);
        uiModel.ClearPlayerItems.Subscribe(_ => ClearItems()).AddTo(lifeTime);
        uiModel.InitPlayerItems.Subscribe(items =>
        {
            // Clearing first makes each fill a replacement: 3 players after 5 leave 3 entries, and
            // an empty list leaves none.
            ClearItems();
            var container = Container;
            foreach (var item in items)
                factory.GetPlayerItemView(container).Initialize(item);
        }).AddTo(lifeTime);
        uiModel.ShowLoader.Subscribe(show => loader?.SetActive(show)).AddTo(lifeTime);
    }

    protected override void OnDestroy() => lifeTime.Release();

    /// <summary>
    /// Checked when a clear or fill arrives and not in Initialize, so a missing container surfaces
    /// only then.
    /// </summary>
    private Transform Container => itemsContainer ?? throw new InvalidOperationException(Name + " has no container for its entries.");

    private void ClearItems()
    {
        var container = Container;
        // Runs from the last child down, so the indexes still to visit stay valid even if a
        // destroyed child leaves the container at once.
        for (var i = container.ChildCount - 1; i >= 0; i--)
            container.GetChild(i).SceneObject.Destroy();
    }
}
