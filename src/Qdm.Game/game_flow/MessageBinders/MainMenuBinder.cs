using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Wires the main menu: the top panel's menu button opens it, its entries open the shop, the combat log and
/// the invitation window, and the invitation window invites friends through the social network.
/// </summary>
public sealed class MainMenuBinder : IBinder, IDisposable
{
    private const int ShopItem = 1;
    private const int CombatLogItem = 2;
    private const int InviteItem = 3;

    private readonly IWindowController windowController;
    private readonly IUIElementsController uiElementsController;
    private readonly IMarketController marketController;
    private readonly FBSocialProvider socialProvider;
    private readonly IUserData userData;
    private readonly CompositeDisposable disposables = new();

    /// <param name="backendProvider">Not used.</param>
    public MainMenuBinder(
        IWindowController windowController,
        IUIElementsController uiElementsController,
        IMarketController marketController,
        IRemoteApiProvider? backendProvider,
        FBSocialProvider socialProvider,
        IUserData userData)
    {
        this.windowController = windowController;
        this.uiElementsController = uiElementsController;
        this.marketController = marketController;
        this.socialProvider = socialProvider;
        this.userData = userData;
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        var menu = windowController.MainMenuPanelUIModel;
        uiElementsController.TopPanel.MenuButton.OnClickAsObservable().Subscribe(_ => menu.IsActive.Value = true).AddTo(disposables);
        // Entry 0 is not bound here.
        menu.MenuItems[ShopItem].OnButtonClick.Subscribe(_ => marketController.OpenWindow(true)).AddTo(disposables);
        menu.MenuItems[CombatLogItem].OnButtonClick.Subscribe(_ => windowController.CombatLogPanelUIModel.IsActive.Value = true).AddTo(disposables);
        // Inviting needs the social network; the check is made once.
        if (!string.IsNullOrEmpty(userData.FacebookId.Value) && menu.MenuItems.Count > InviteItem)
            menu.MenuItems[InviteItem].OnButtonClick.Subscribe(_ => windowController.InviteWindowUIModel.IsActive.Value = true).AddTo(disposables);

        var invite = windowController.InviteWindowUIModel;
        invite.BtnInviteClicked
            .Subscribe(_ =>
            {
                socialProvider.InviteFriends();
                invite.IsActive.Value = false;
            })
            .AddTo(disposables);
        return disposables;
    }
}
