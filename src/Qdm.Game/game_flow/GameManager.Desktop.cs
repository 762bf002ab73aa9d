using Qdm.Platform.Logging;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Store;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.Market;
using Quorvane.QDM.Modules.UI.SlotMachine.Scripts;
using Quorvane.QDM.Modules.UI.Windows;
using R3;
using SocialAdapter.Core.Declaration;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>What the desktop adds to the game: keys, sounds, the settings and help windows, the player's badge.</summary>
public sealed partial class GameManager
{
    public const string SettingsMenuEntry = "Settings";
    public const string HelpMenuEntry = "Help";

    /// <summary>Set once the player was offered the name window, so it is offered once per player.</summary>
    public const string NameOfferedKeyPrefix = "nameOffered.";

    private DesktopControls? desktopControls;
    private SettingsWindow? settingsWindow;
    private HelpWindow? helpWindow;
    private DesktopSettings? desktopSettings;

    private Qdm.Platform.Engine.SceneObject? loaderScreen;

    private readonly List<MenuItemUIModel> desktopMenuEntries = [];
    private readonly Dictionary<Type, (Qdm.Platform.Engine.Component? Window, long ObjectsVersion)> foundWindows = [];

    internal DesktopControls? DesktopControls => desktopControls;

    internal SettingsWindow? SettingsWindow => settingsWindow;

    internal HelpWindow? HelpWindow => helpWindow;

    /// <summary>The menu's settings and help entries.</summary>
    internal IReadOnlyList<MenuItemUIModel> DesktopMenuEntries => desktopMenuEntries;

    internal RewardController? RewardController => rewardController;

    internal PVP.PvpController? PvpController => pvpController;

    internal UI.UIElements.UIElementsController? UIElements => uiElementsController;

    /// <summary>The keys work from the login window on; the windows of the running game join them later.</summary>
    private void SetUpDesktopControls()
    {
        desktopSettings = new DesktopSettings(Process.Settings);
        var controls = Scene.CreateObject(nameof(Desktop.DesktopControls)).AddComponent<DesktopControls>();
        controls.Window = Process.Window;
        desktopControls = controls;

        // The platform's own dialogs are drawn over everything. A purchase answers Enter with its Cancel: money
        // is spent by a click, never by a key pressed for something else.
        controls.Register(new KeyWindow("SocialDialog", SocialDialogOverlay.DefaultSortingOrder, () => Found<SocialDialogOverlay>() is { IsShowing: true },
            () => Found<SocialDialogOverlay>()?.CancelButton?.Click(), () => Found<SocialDialogOverlay>()?.AcceptButton));
        controls.Register(new KeyWindow("Purchase", PurchaseConfirmOverlay.DefaultSortingOrder, () => Found<PurchaseConfirmOverlay>() is { IsShowing: true },
            () => Found<PurchaseConfirmOverlay>()?.CancelButton?.Click(), () => Found<PurchaseConfirmOverlay>()?.CancelButton));
        controls.Register(new KeyWindow("NoInternet", 90, () => Found<BlockingWindow>() is { SceneObject.ActiveSelf: true }, null, static () => null));
        controls.Register(new KeyWindow("SignInError", 85, () => Found<SignInErrorWindow>() is { SceneObject.ActiveSelf: true },
            () => Found<SignInErrorWindow>()?.Back?.Click(), () => Found<SignInErrorWindow>()?.Retry));
        controls.Register(new KeyWindow("Login", 80, () => Found<LoginWindow>() is { SceneObject.ActiveSelf: true }, null, () => Found<LoginWindow>()?.Anonym));
        controls.Register(new KeyWindow("Loader", 70, () => (loaderScreen ??= Scene.Find(LoaderScreenTemplate.Name)) is { ActiveSelf: true }, null, static () => null));
    }

    private void BindDesktop()
    {
        var controls = desktopControls ?? throw NotSetUp();
        var settings = desktopSettings ?? throw NotSetUp();
        var graph = Graph;
        var ui = graph.UIElementsController;
        var menu = Windows.MainMenuPanelUIModel;

        settingsWindow = Desktop.SettingsWindow.Create(Scene);
        helpWindow = Desktop.HelpWindow.Create(Scene);
        BindSettingsWindow(settingsWindow, settings);
        AddMenuEntry("Shield", SettingsMenuEntry, OpenSettings);
        AddMenuEntry("Everything", HelpMenuEntry, () => helpWindow.SceneObject.SetActive(true));

        RegisterGameWindows(controls);
        controls.SpinButton = ui.SpinButtonView;
        controls.OpenMenu = () =>
        {
            if (ui.IsActive && !ui.IsPvpWindow) menu.IsActive.Value = true;
        };
        // After the binders: a press they took has blocked the interface by now, so one that left the
        // button active and the interface blocked did nothing, and the player is shown so.
        ui.SpinButtonUIModel.OnButtonDown.Subscribe(_ =>
        {
            if (ui.SpinButtonUIModel.IsActive.Value && (!ui.IsActive || ui.IsPvpWindow)) controls.ShowRefused();
        }).AddTo(disposables);

        var reels = Scene.CreateObject(nameof(ReelWatch)).AddComponent<ReelWatch>();
        reels.Machine = () => Scene.FindObjectsOfType<SlotMachineUI>().FirstOrDefault(m => m.Model == graph.SlotMachineUIController.SlotMachineUIModel.Value);
        disposables.Add(new SoundBinder(
            Process.Audio, settings, Player, graph.SlotMachineUIController, graph.RewardController, graph.UserDataController, graph.PvpController, controls, reels).Bind());

        var badge = PlayerBadge.Create(Scene);
        badge.Initialize(Player);
        if (!string.IsNullOrEmpty(Player.FacebookId.Value) && Process.SocialProvider?.SocialAdapter?.MySocialUserProfile?.UserAvatar is { } picture)
            Unawaited.Start(() => ShowOwnPicture(badge, picture), "showing the player's picture");
        OfferName();
    }

    // The record keeps no picture of a social player: the badge shows the network's, once it has arrived.
    private static async Task ShowOwnPicture(PlayerBadge badge, ISocialUserAvatar picture)
    {
        var sprite = await picture.GetAvatar();
        if (!Qdm.Platform.Engine.Component.IsMissing(badge) && !Qdm.Platform.Engine.Component.IsMissing(badge.Avatar)) badge.Avatar.Sprite = sprite;
    }

    private void RegisterGameWindows(DesktopControls controls)
    {
        var settings = settingsWindow!;
        var help = helpWindow!;
        var ui = Graph.UIElementsController;
        controls.Register(new KeyWindow("Settings", Desktop.SettingsWindow.SortingOrder, () => settings.IsOpen,
            () =>
            {
                if (settings.IsConfirming) settings.Confirm!.SetActive(false);
                else settings.SceneObject.SetActive(false);
            },
            () => settings.IsConfirming ? settings.ConfirmNo : settings.CloseButton));
        controls.Register(new KeyWindow("Help", Desktop.HelpWindow.SortingOrder, () => help.IsOpen, () => help.SceneObject.SetActive(false), () => help.CloseButton));
        controls.Register(new KeyWindow("SleepReward", 56, () => Found<SleepRewardWindow>()?.background is { ActiveSelf: true },
            () => Found<SleepRewardWindow>()?.okButton?.Click(), () => Found<SleepRewardWindow>()?.okButton));
        controls.Register(new KeyWindow("Information", 50, () => Found<InformationWindow>()?.background is { ActiveSelf: true },
            () =>
            {
                var window = Found<InformationWindow>()!;
                window.background?.SetActive(false);
                window.panel?.SetActive(false);
            },
            InformationDefaultButton));
        controls.Register(new KeyWindow("Pvp", 44, () => ui.IsPvpWindow, null, static () => null, ui.PvpWindowChanged));
        controls.Register(new KeyWindow("Market", MarketViewTemplate.SortingOrder, () => Found<MarketView>()?.ParentPanel is { ActiveSelf: true },
            () => Found<MarketView>()?.ExitButton.Click(), static () => null));
        var invite = Windows.InviteWindowUIModel;
        controls.Register(new KeyWindow("Invite", 35, () => invite.IsActive.Value, () => invite.IsActive.Value = false,
            () => Scene.FindObjectOfType<InviteWindowView>(includeInactive: true)?.inviteButton, invite.IsActive.AsUnitObservable()));
        var menu = Windows.MainMenuPanelUIModel;
        controls.Register(new KeyWindow("Menu", 30, () => menu.IsActive.Value, () => menu.BtnBackOnClick.Execute(), static () => null, menu.IsActive.AsUnitObservable()));
        var log = Windows.CombatLogPanelUIModel;
        controls.Register(new KeyWindow("CombatLog", 20, () => log.IsActive.Value, () => log.IsActive.Value = false, static () => null, log.IsActive.AsUnitObservable()));
    }

    // The button of the typed view or picture on show: OK, or the name window's confirmation.
    private Qdm.Platform.Engine.UI.Button? InformationDefaultButton()
    {
        if (Found<InformationWindow>() is not { } window) return null;
        foreach (var typed in window.windowViews)
        {
            if (typed.View is { SceneObject.ActiveInHierarchy: true } view) return view.btn;
        }
        return window.okButton is { SceneObject.ActiveInHierarchy: true } ok ? ok : null;
    }

    private void BindSettingsWindow(SettingsWindow window, DesktopSettings settings)
    {
        void Volumes() => window.ShowVolumes(settings.MusicVolume, settings.EffectsVolume);
        void Music(float step)
        {
            settings.MusicVolume = MathF.Round((settings.MusicVolume + step) * 10f) / 10f;
            Process.Audio.SetMusicVolume(settings.MusicVolume);
            Volumes();
        }
        void Effects(float step)
        {
            settings.EffectsVolume = MathF.Round((settings.EffectsVolume + step) * 10f) / 10f;
            Volumes();
        }
        window.MusicDown!.OnClick.AddListener(() => Music(-Desktop.SettingsWindow.VolumeStep));
        window.MusicUp!.OnClick.AddListener(() => Music(Desktop.SettingsWindow.VolumeStep));
        window.EffectsDown!.OnClick.AddListener(() => Effects(-Desktop.SettingsWindow.VolumeStep));
        window.EffectsUp!.OnClick.AddListener(() => Effects(Desktop.SettingsWindow.VolumeStep));
        window.FullscreenButton!.OnClick.AddListener(() =>
        {
            Process.Window.Fullscreen = !Process.Window.Fullscreen;
            window.ShowFullscreen(Process.Window.Fullscreen);
        });
        window.SignOutButton!.OnClick.AddListener(() => window.Confirm!.SetActive(true));
        window.ConfirmNo!.OnClick.AddListener(() => window.Confirm!.SetActive(false));
        window.ConfirmYes!.OnClick.AddListener(SignOutToGuest);
        window.QuitButton!.OnClick.AddListener(Process.Window.Close);
        window.CloseButton!.OnClick.AddListener(() => window.SceneObject.SetActive(false));
    }

    private void OpenSettings()
    {
        var window = settingsWindow ?? throw NotSetUp();
        var settings = desktopSettings ?? throw NotSetUp();
        window.ShowVolumes(settings.MusicVolume, settings.EffectsVolume);
        window.ShowFullscreen(Process.Window.Fullscreen);
        window.ShowAccount(Player.UserName.Value, !string.IsNullOrEmpty(Player.FacebookId.Value));
        window.Confirm!.SetActive(false);
        window.SceneObject.SetActive(true);
    }

    /// <summary>
    /// Back to the device's guest: the social login is forgotten and ended, and the scene starts again, whose
    /// release signs the backend out; the new one signs in as the guest without asking.
    /// </summary>
    private void SignOutToGuest()
    {
        Process.Settings.DeleteKey(FacebookLoggedInKey);
        Process.SocialProvider?.Logout();
        Process.SignedOutToGuest = true;
        EngineLog.Info("Signed out of the social network: back to the guest profile.");
        Scene.LoadScene(GameScene.Name);
    }

    /// <summary>
    /// A new guest starts with the configured default name, which the name window never replaces: he is
    /// offered it once. A social player has his network name.
    /// </summary>
    private void OfferName()
    {
        var player = Player;
        if (!string.IsNullOrEmpty(player.FacebookId.Value) || string.IsNullOrEmpty(player.Id)) return;
        var key = NameOfferedKeyPrefix + player.Id;
        if (Process.Settings.HasKey(key)) return;
        if (player.UserName.Value != Configuration.UserData.DefaultName) return;
        Process.Settings.SetInt(key, 1);
        var nameEntered = new Qdm.Platform.Reactive.OrderedCommand<string>().AddTo(disposables);
        nameEntered.Subscribe(name => player.UserName.Value = name).AddTo(disposables);
        Windows.ShowInformationWindow(new WindowData(InfoMessageType.Name), nameEntered);
    }

    /// <summary>
    /// An entry under the configured ones, made like them but kept out of the menu's model: its binder
    /// finds its entries by their place there.
    /// </summary>
    private void AddMenuEntry(string icon, string text, Action open)
    {
        if (Scene.FindObjectOfType<MainMenuView>(includeInactive: true) is not { } view) return;
        var menu = Windows.MainMenuPanelUIModel;
        var entry = new MenuItemUIModel(Qdm.Platform.Engine.Art.ArtLibrary.Default.Get(icon), text);
        new MenuItemFactory(Windows.Config.MenuItem).GetMenuItem(view.menuItemsContainer ?? view.Transform).Initialize(entry);
        entry.OnButtonClick.Subscribe(_ =>
        {
            menu.IsActive.Value = false;
            open();
        }).AddTo(disposables);
        desktopMenuEntries.Add(entry);
    }

    // A window once found is kept, and one not made yet (the sign-in error window appears on the first error)
    // is looked for again only once objects were made or destroyed since.
    private T? Found<T>()
        where T : Qdm.Platform.Engine.Component
    {
        var version = Scene.ObjectsVersion;
        if (foundWindows.TryGetValue(typeof(T), out var known))
        {
            if (known.Window is { } window && !Qdm.Platform.Engine.Component.IsMissing(window)) return (T)window;
            if (known.Window == null && known.ObjectsVersion == version) return null;
        }
        var found = Scene.FindObjectOfType<T>(includeInactive: true);
        foundWindows[typeof(T)] = (found, version);
        return found;
    }
}
