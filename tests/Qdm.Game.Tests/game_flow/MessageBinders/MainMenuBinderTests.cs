/*
 * Clicks through the main menu with its binder bound to real windows, a market and a local social
 * network. The constructor builds the game on the social testbed's host, so both run on one loop,
 * and each test then calls Bind with a social id and a menu form before it touches an entry.
 * Entries are pressed through their commands, and the outcome is read from the window models or
 * from the network's list of requests.
 */
using Qdm.Game.Tests.Social;
using Qdm.Platform.SocialNetwork;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Game.Tests.GameFlow.MessageBinders;

/// <summary>The main menu of the shipped window configuration, bound over the local social network.</summary>
public sealed class MainMenuBinderTests : IDisposable
{
    /// <summary>
    /// Positions in Menu.MenuItems, so they depend on the order of the menu's entries; Invite
    /// exists just in the four-entry menu.
    /// </summary>
    private const int Shop = 1;
    private const int CombatLog = 2;
    private const int Invite = 3;

    private readonly SocialTestbed bed = new();
    private readonly BinderFixture f;
    private readonly MarketController market;
    private IDisposable? binding;

    public MainMenuBinderTests()
    {
        f = new BinderFixture(host: bed.Host);
        // Reading Windows runs the frames that clear the preloader's cover, which would otherwise
        // take the click on the menu button.
        _ = f.Windows;
        _ = f.Hud;
        market = f.Market();
    }

    public void Dispose()
    {
        // The binding goes first, while its windows still exist, and the testbed last, because the
        // fixture runs on its host.
        binding?.Dispose();
        f.Dispose();
        bed.Dispose();
    }

    private MainMenuPanelUIModel Menu => f.Windows.MainMenuPanelUIModel;

    private InviteWindowUIModel InviteWindow => f.Windows.InviteWindowUIModel;

    /// <summary>As the game starts: the menu drawn for a player with or without a social id, then bound.</summary>
    private void Bind(string facebookId, bool signedInMenu)
    {
        f.Player.FacebookId.Value = facebookId;
        f.Windows.UpdateMenu(signedInMenu);
        binding = new MainMenuBinder(f.Windows, f.Hud, market, null, bed.Provider, f.Player).Bind();
    }

    [Fact]
    public void TheMenuButtonOpensTheMenu_TheShopAndCombatLogEntriesOpenTheirWindows()
    {
        Bind("", signedInMenu: false);

        f.Host.Click(f.Hud.TopPanel.MenuButton);
        Assert.True(Menu.IsActive.Value);

        Menu.MenuItems[Shop].OnButtonClick.Execute();
        Assert.True(((MarketView)market.View).ParentPanel.ActiveSelf);

        Menu.MenuItems[CombatLog].OnButtonClick.Execute();
        Assert.True(f.Windows.CombatLogPanelUIModel.IsActive.Value);
    }

    [Theory]
    [InlineData("", true, false)]
    [InlineData("100001", true, true)]
    [InlineData("100001", false, false)]
    public void TheInviteEntry_OpensTheInvitationWindow_OnlyForASocialPlayerWithAFourthEntry(string facebookId, bool signedInMenu, bool opens)
    {
        Bind(facebookId, signedInMenu);

        Assert.Equal(signedInMenu ? 4 : 3, Menu.MenuItems.Count);
        // With three entries there is nothing at index 3 to press, so that case only confirms that
        // the window stays closed. An empty id with four entries does press it, and the window
        // must still not open.
        if (Menu.MenuItems.Count > Invite) Menu.MenuItems[Invite].OnButtonClick.Execute();

        Assert.Equal(opens, InviteWindow.IsActive.Value);
    }

    [Fact]
    public void TheInviteButton_ClosesTheWindowAtOnce_AndSendsTheInvitationThroughTheNetwork()
    {
        bed.Run(bed.Provider.Initialize);
        bed.Run(bed.Provider.Login);
        Bind(SocialTestbed.PlayerId, signedInMenu: true);
        Menu.MenuItems[Invite].OnButtonClick.Execute();
        var sent = bed.Network.AppRequests.Count;

        // Both checks run inside the same main-thread call as the click, before posted work gets a
        // turn. They show that the window closes synchronously while the request goes out later,
        // once Settle lets the network run.
        f.OnMain(() =>
        {
            InviteWindow.BtnInviteClicked.Execute();
            Assert.False(InviteWindow.IsActive.Value);
            Assert.Equal(sent, bed.Network.AppRequests.Count);
        });
        bed.Settle();

        Assert.Single(bed.Dialogs.ShownOf<AppRequestDialog>());
        Assert.Equal(sent + 1, bed.Network.AppRequests.Count);
    }
}
