/*
 * Holds the window settings in two forms: public fields that the asset loader fills, and explicit
 * IWindowConfig members through which WindowController reads them. A template may be missing from
 * the asset without failing the load; the interface member throws only when it is read, which is
 * when the window is about to be made. The sign-in error window falls back to a code-built
 * template instead. Texts, numbers and lists pass through unchecked, and icons may be null.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Effects;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>
/// The window configuration asset. Templates are named by their template names and built in code; sprites are
/// named from the art library. <see cref="PrivacyPolicyHost"/> is where the login window's privacy page lives.
/// </summary>
public sealed class WindowConfig : IWindowConfig
{
    /// <summary>
    /// The asset name that WindowConfigAssets.LoadWindowConfig uses when its caller gives none.
    /// </summary>
    public const string DefaultAssetName = "WindowConfig";

    /// <summary>
    /// The leading slash makes this path replace whatever path the host value carries: a host value
    /// ending in "/a" still gives "/policy", not "/a/policy".
    /// </summary>
    private const string PrivacyPolicyPath = "/policy";

    public Template<InformationWindow>? InformationWindow;

    public Template<ComboNotificationWindow>? ComboNotificationWindow;

    public Template<CoinsLauncher>? CoinsLauncher;

    public Template<NotificationBubblesWindow>? NotificationBubblesWindow;

    /// <summary>
    /// Untyped, unlike the other templates: the controller only switches the loader on and off as a
    /// scene object and needs no component from it.
    /// </summary>
    public Template? LoaderScreen;

    public Template<LoginWindow>? LoginScreen;

    public Template<BlockingWindow>? BlockingWindow;

    /// <summary>The window of a failed sign-in; the code-built one when the asset names none.</summary>
    public Template<SignInErrorWindow>? SignInErrorWindow;

    public Template<SleepRewardWindow>? SleepRewardWindow;

    public string UpgradeEntityHeader = "";

    public string UpgradeEntityBody = "";

    public string OldPricePattern = "";

    public string NewPricePattern = "";

    public Template<PreloaderView>? PvpPreloader;

    /// <summary>
    /// How many row models WindowController.Initialize adds to the combat log panel: 20 gives 20
    /// rows, and zero or less gives none.
    /// </summary>
    public int MaxCombatLogItemsInPanel;

    public Template<CombatLogCanvas>? CombatLogCanvas;

    public Template<InviteCanvas>? InviteCanvas;

    public Template<CombatLogView>? CombatLogItem;

    public string EnemyNamePattern = "";

    public string CoinsPattern = "";

    public string SlotIdPattern = "";

    public string TimePattern = "";

    public string BombCombatLogMessage = "";

    public string SuccessAttackCombatLogMessage = "";

    public string ShildedAttackCombatLogMessage = "";

    public string TimeCombatLogMessage = "";

    public string EnemyBombExplodedMessage = "";

    public string InviteCombatLogMessage = "";

    public Sprite? BombCombatLogIcon;

    public Sprite? SuccessAttackCombatLogIcon;

    public Sprite? ShildedAttackCombatLogIcon;

    public Sprite? InviteCombatLogIcon;

    public Template<MainMenuCanvas>? MainMenuCanvas;

    /// <summary>
    /// The template that MenuItemFactory copies for each entry of the menu.
    /// </summary>
    public Template<MenuItemView>? MenuItem;

    /// <summary>
    /// Entries shown whatever the sign-in state; Initialize adds them first, so they stand before
    /// those of the two lists below.
    /// </summary>
    public List<MenuItemConfig> MenuItemConfigs = [];

    /// <summary>
    /// Added after the common entries when UpdateMenu is called with true.
    /// </summary>
    public List<MenuItemConfig> LoggedInItemsConfigs = [];

    /// <summary>
    /// Added after the common entries when UpdateMenu is called with false.
    /// </summary>
    public List<MenuItemConfig> AnonymousItemsConfigs = [];

    /// <summary>The scheme and host of the privacy-policy page.</summary>
    public string PrivacyPolicyHost = "";

    /// <summary>The privacy-policy page: its host with the path "/policy".</summary>
    public Uri PrivacyPolicyPage => new(new Uri(PrivacyPolicyHost, UriKind.Absolute), PrivacyPolicyPath);

    /// <summary>
    /// Shares its name with the nullable field, so code holding a WindowConfig sees the field and
    /// may get null, while code holding an IWindowConfig gets a template or an exception.
    /// </summary>
    Template<InformationWindow> IWindowConfig.InformationWindow => InformationWindow ?? throw Missing(nameof(InformationWindow));

    Template<ComboNotificationWindow> IWindowConfig.ComboNotificationWindow => ComboNotificationWindow ?? throw Missing(nameof(ComboNotificationWindow));

    Template<CoinsLauncher> IWindowConfig.CoinsLauncher => CoinsLauncher ?? throw Missing(nameof(CoinsLauncher));

    Template<NotificationBubblesWindow> IWindowConfig.NotificationBubblesWindow => NotificationBubblesWindow ?? throw Missing(nameof(NotificationBubblesWindow));

    Template IWindowConfig.LoaderScreen => LoaderScreen ?? throw Missing(nameof(LoaderScreen));

    Template<LoginWindow> IWindowConfig.LoginScreen => LoginScreen ?? throw Missing(nameof(LoginScreen));

    Template<BlockingWindow> IWindowConfig.BlockingWindow => BlockingWindow ?? throw Missing(nameof(BlockingWindow));

    /// <summary>
    /// The named template comes back under a general type, so the cast fails if that name is ever
    /// registered for another kind of window.
    /// </summary>
    Template<SignInErrorWindow> IWindowConfig.SignInErrorWindow =>
        SignInErrorWindow ?? (Template<SignInErrorWindow>)WindowTemplates.Named(SignInErrorWindowTemplate.Name);

    Template<SleepRewardWindow> IWindowConfig.SleepRewardWindow => SleepRewardWindow ?? throw Missing(nameof(SleepRewardWindow));

    string IWindowConfig.UpgradeEntityHeader => UpgradeEntityHeader;

    string IWindowConfig.UpgradeEntityBody => UpgradeEntityBody;

    string IWindowConfig.OldPricePattern => OldPricePattern;

    string IWindowConfig.NewPricePattern => NewPricePattern;

    Template<PreloaderView> IWindowConfig.PvpPreloader => PvpPreloader ?? throw Missing(nameof(PvpPreloader));

    int IWindowConfig.MaxCombatLogItemsInPanel => MaxCombatLogItemsInPanel;

    Template<CombatLogCanvas> IWindowConfig.CombatLogCanvas => CombatLogCanvas ?? throw Missing(nameof(CombatLogCanvas));

    Template<InviteCanvas> IWindowConfig.InviteCanvas => InviteCanvas ?? throw Missing(nameof(InviteCanvas));

    Template<CombatLogView> IWindowConfig.CombatLogItem => CombatLogItem ?? throw Missing(nameof(CombatLogItem));

    string IWindowConfig.EnemyNamePattern => EnemyNamePattern;

    string IWindowConfig.CoinsPattern => CoinsPattern;

    string IWindowConfig.SlotIdPattern => SlotIdPattern;

    string IWindowConfig.TimePattern => TimePattern;

    string IWindowConfig.BombCombatLogMessage => BombCombatLogMessage;

    string IWindowConfig.SuccessAttackCombatLogMessage => SuccessAttackCombatLogMessage;

    string IWindowConfig.ShildedAttackCombatLogMessage => ShildedAttackCombatLogMessage;

    string IWindowConfig.TimeCombatLogMessage => TimeCombatLogMessage;

    string IWindowConfig.EnemyBombExplodedMessage => EnemyBombExplodedMessage;

    string IWindowConfig.InviteCombatLogMessage => InviteCombatLogMessage;

    /// <summary>
    /// A missing icon is passed on as null rather than thrown, so readers of the icons must handle
    /// null.
    /// </summary>
    Sprite? IWindowConfig.BombCombatLogIcon => BombCombatLogIcon;

    Sprite? IWindowConfig.SuccessAttackCombatLogIcon => SuccessAttackCombatLogIcon;

    Sprite? IWindowConfig.ShildedAttackCombatLogIcon => ShildedAttackCombatLogIcon;

    Sprite? IWindowConfig.InviteCombatLogIcon => InviteCombatLogIcon;

    Template<MainMenuCanvas> IWindowConfig.MainMenuCanvas => MainMenuCanvas ?? throw Missing(nameof(MainMenuCanvas));

    Template<MenuItemView> IWindowConfig.MenuItem => MenuItem ?? throw Missing(nameof(MenuItem));

    /// <summary>
    /// Exposes the field's own list under a read-only type, not a copy, so later changes to the
    /// field's list show through here.
    /// </summary>
    IReadOnlyList<MenuItemConfig> IWindowConfig.MenuItemConfigs => MenuItemConfigs;

    IReadOnlyList<MenuItemConfig> IWindowConfig.LoggedInItemsConfigs => LoggedInItemsConfigs;

    IReadOnlyList<MenuItemConfig> IWindowConfig.AnonymousItemsConfigs => AnonymousItemsConfigs;

    /// <summary>
    /// Returns the exception instead of throwing it, so that each member can use it in a throw
    /// expression after "??". For MenuItem the message reads "The window configuration has no
    /// MenuItem template."
    /// </summary>
    private static InvalidOperationException Missing(string member) => new("The window configuration has no " + member + " template.");
}
