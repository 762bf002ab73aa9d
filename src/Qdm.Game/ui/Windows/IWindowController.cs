using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>What binders show through: every pop-up window and overlay of the scene, one of each.</summary>
public interface IWindowController
{
    /// <summary>Creates the windows that need the player's data loaded.</summary>
    void Initialize();

    /// <summary>The picture of the kind; header and text are not shown.</summary>
    void ShowInformationWindow(string header, string text, InfoMessageType type);

    void ShowInformationWindow(WindowData data);

    /// <summary>The name window: the entry goes to <paramref name="nameEntered"/>.</summary>
    void ShowInformationWindow(WindowData data, OrderedCommand<string> nameEntered);

    void ShowDefaultInformationWindow(InfoMessageType type);

    /// <summary>The missing-money message for the currency that fell short.</summary>
    void ShowNotEnoughMoneyWindow(Quorvane.QDM.Modules.DataAndEnums.MoneyType type);

    void ShowComboNotificationWindow(string text, float displayTime);

    /// <summary>The combo pop-up worded by the combo's length.</summary>
    void ShowComboNotificationWindow(int comboLength);

    void PlayCoinParticleAnimation();

    IWindowConfig Config { get; }

    /// <summary>The picture of the kind; success and value are not shown.</summary>
    void ShowCombatNotificationWindow(InfoMessageType type, bool success, int value);

    void ShowProgressableBubble(int abilityId, int currentProgress, int targetProgress);

    void ShowProgressableBubble(int abilityId, string incomeText);

    void ShowLoaderScreen(bool show);

    /// <summary>Shows the login window; completes with the player's first choice.</summary>
    Task<LoginType> ShowLoginScreen();

    void HideLoginScreen();

    void ShowNoInternetWindow(bool show);

    PreloaderUIModel PvpPreloaderUIModel { get; }

    CombatLogPanelUIModel CombatLogPanelUIModel { get; }

    CombatLogUIModel CombatLogPushUIModel { get; }

    void ShowSleepRewardWindow(int spinsCount, int goldCount);

    /// <summary>Raised when the player collects the time-away reward the window shows.</summary>
    OrderedCommand SleepRewardCollected { get; }

    MainMenuPanelUIModel MainMenuPanelUIModel { get; }

    /// <summary>Asks for the shop on a tab.</summary>
    OrderedCommand<int> ShowMarketWindow { get; }

    /// <summary>Asks for a rewarded ad.</summary>
    OrderedCommand<AdsReward> WatchAds { get; }

    InviteWindowUIModel InviteWindowUIModel { get; }

    /// <summary>Completes the main menu for a player signed in to the social network or not, and shows it.</summary>
    void UpdateMenu(bool signedIn);
}
