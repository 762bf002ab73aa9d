using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Effects;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The window configuration: every pop-up's template, the combat-log and upgrade texts, and the menu entries.</summary>
public interface IWindowConfig
{
    Template<InformationWindow> InformationWindow { get; }

    Template<ComboNotificationWindow> ComboNotificationWindow { get; }

    Template<CoinsLauncher> CoinsLauncher { get; }

    Template<NotificationBubblesWindow> NotificationBubblesWindow { get; }

    Template LoaderScreen { get; }

    Template<LoginWindow> LoginScreen { get; }

    Template<BlockingWindow> BlockingWindow { get; }

    Template<SignInErrorWindow> SignInErrorWindow { get; }

    Template<SleepRewardWindow> SleepRewardWindow { get; }

    string UpgradeEntityHeader { get; }

    string UpgradeEntityBody { get; }

    string OldPricePattern { get; }

    string NewPricePattern { get; }

    Template<PreloaderView> PvpPreloader { get; }

    /// <summary>Rows of the combat-log panel; also how many combat events are kept.</summary>
    int MaxCombatLogItemsInPanel { get; }

    Template<CombatLogCanvas> CombatLogCanvas { get; }

    Template<InviteCanvas> InviteCanvas { get; }

    Template<CombatLogView> CombatLogItem { get; }

    string EnemyNamePattern { get; }

    string CoinsPattern { get; }

    string SlotIdPattern { get; }

    string TimePattern { get; }

    string BombCombatLogMessage { get; }

    string SuccessAttackCombatLogMessage { get; }

    string ShildedAttackCombatLogMessage { get; }

    string TimeCombatLogMessage { get; }

    string EnemyBombExplodedMessage { get; }

    string InviteCombatLogMessage { get; }

    Sprite? BombCombatLogIcon { get; }

    Sprite? SuccessAttackCombatLogIcon { get; }

    Sprite? ShildedAttackCombatLogIcon { get; }

    Sprite? InviteCombatLogIcon { get; }

    Template<MainMenuCanvas> MainMenuCanvas { get; }

    Template<MenuItemView> MenuItem { get; }

    /// <summary>Menu entries shown always.</summary>
    IReadOnlyList<MenuItemConfig> MenuItemConfigs { get; }

    /// <summary>Menu entries added when the player is signed in to the social network.</summary>
    IReadOnlyList<MenuItemConfig> LoggedInItemsConfigs { get; }

    /// <summary>Menu entries added when he is not.</summary>
    IReadOnlyList<MenuItemConfig> AnonymousItemsConfigs { get; }
}
