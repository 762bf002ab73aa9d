/*
 * Plays the composed game on a headless host and checks what a desktop player would see. Each test
 * gets its own test bed, starts a game from it, usually through StartPastTheName, then feeds in
 * keys and clicks and moves the host's clock on, because nothing happens in the scene until a
 * frame is stepped. Results are read from the game's models, the scene's texts, the stored
 * settings and the recorded window and audio calls. Tests that load the scene again call
 * RegisterReload first, and from then on work with the new GameManager instead of the one they
 * started with.
 */
using Qdm.Game.Tests.GameFlow;
using Qdm.Platform.Engine.Audio;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Desktop;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Qdm.Game.Tests.Desktop;

/// <summary>The desktop's keys, settings, help, name and badge, played on the composed game.</summary>
public sealed class DesktopGameTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test, so the scene, settings and player in
    /// the bed are not shared between tests.
    /// </summary>
    private readonly GameTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Looked up at each use, not kept, so after a reload it gives the new scene's window. Inactive
    /// objects are included because the window is also asked for while it is closed.
    /// </summary>
    private InformationWindow Information => bed.Host.Scene.FindObjectOfType<InformationWindow>(includeInactive: true)!;

    /// <summary>
    /// Judged by the background's own active flag; a window without a background counts as not
    /// shown.
    /// </summary>
    private bool InformationShown => Information.background is { ActiveSelf: true };

    // A sign-out or a test's reload loads the game scene by its name, as the desktop registers it.
    private void RegisterReload() => bed.Host.Scene.RegisterScene(GameScene.Name, scene => GameScene.Build(scene, bed.Process, bed.Assets));

    /// <summary>
    /// The spins the player has left, so a spin lowers the number: tests compare with "start minus
    /// n". The game must be running, since UserData is read without a null check.
    /// </summary>
    private static int Spins(GameManager game) => game.UserData!.SpinData.SpinCount.Value;

    /// <summary>A new guest, past the name window he is offered.</summary>
    private GameManager StartPastTheName()
    {
        // The name window comes up only with a frame after start-up, hence the step before the
        // check. Closing it matters to the callers: while it is up, it would take the Escape and
        // Enter they send next.
        var game = bed.StartAnonymously();
        bed.Host.Step();
        Assert.True(InformationShown);
        bed.Host.PressKey(Key.Escape);
        // The preloader's first fade-out covers the screen for its second.
        bed.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.False(InformationShown);
        return game;
    }

    /// <summary>
    /// Keeps the key down while the clock runs, which PressKey does not offer. The last step is
    /// needed for the game to read the release from the input queue before the caller looks at the
    /// result.
    /// </summary>
    private void Hold(Key key, TimeSpan span)
    {
        bed.Host.Scene.Input.Enqueue(new KeyPressed(key));
        bed.Host.Advance(span);
        bed.Host.Scene.Input.Enqueue(new KeyReleased(key));
        bed.Host.Step();
    }

    /// <summary>
    /// Compares two renderers of one scene frame by frame: one may replay kept draw calls, the
    /// other walks the whole scene each time. A change in the scene that the kept calls miss shows
    /// up as a difference in that very frame.
    /// </summary>
    [Fact]
    public void AutospinningTheScreenDrawsEveryFrameAsAWalkFromScratchWould()
    {
        var game = StartPastTheName();
        var scene = bed.Host.Scene;
        // Alone in reading the scene's change log, so the kept calls replay whenever they can.
        bed.Host.Drawing.Detach();
        var kept = new Qdm.Platform.Engine.Drawing.RecordingRenderer();
        var walked = new Qdm.Platform.Engine.Drawing.RecordingRenderer();
        // The renderers are attached to the same scene and fed by the same steps, so their last
        // frames always belong to the same moment. Only the second has KeepsFrames off, which
        // makes it the reference.
        _ = new Qdm.Platform.Engine.Drawing.SceneRenderer(scene, kept);
        _ = new Qdm.Platform.Engine.Drawing.SceneRenderer(scene, walked) { KeepsFrames = false };

        var spins = Spins(game);
        scene.Input.Enqueue(new KeyPressed(Key.Space));
        for (var frame = 0; frame < 60 * 15; frame++)
        {
            // Space stays down for the first 90 frames, long enough to start autospin, and is then
            // let go; the remaining 810 frames run with no input.
            if (frame == 90) scene.Input.Enqueue(new KeyReleased(Key.Space));
            // The clock is moved one frame at a time by hand, since a longer advance would step
            // over frames without comparing them.
            bed.Host.Clock.Advance(bed.Host.FrameInterval);
            bed.Host.Step();
            // The message names the first pair of calls that differ. When one list is merely the
            // beginning of the other, no pair differs, the search gives the default pair of nulls,
            // and the two counts are printed instead.
            Assert.True(walked.LastFrame.SequenceEqual(kept.LastFrame),
                $"frame {frame}: " + (walked.LastFrame.Zip(kept.LastFrame).FirstOrDefault(p => p.First != p.Second) is var (w, k) && w != null
                    ? $"walked {w}, kept {k}" : $"walked {walked.LastFrame.Count} calls, kept {kept.LastFrame.Count}"));
        }
        // Guards against an empty success: equal frames prove little if the reels stood still, so
        // at least three spins must have been used.
        Assert.True(Spins(game) <= spins - 3, $"autospin ran: {spins} spins, {Spins(game)} now");
    }

    [Fact]
    public void ANewGuestIsOfferedTheNameWindowOnceAndHisNameAndAvatarShowInTheTopBar()
    {
        var game = bed.StartAnonymously();
        bed.Host.Step();
        // Single also fails when the window holds no name view or more than one.
        var name = Information.windowViews.Select(v => v.View).OfType<NameWindow>().Single();
        Assert.True(name.SceneObject.ActiveInHierarchy);
        var badge = bed.Host.Scene.FindObjectOfType<PlayerBadge>()!;
        Assert.Equal(bed.Assets.UserData.DefaultName, badge.NameText!.Text);
        Assert.NotNull(badge.Avatar!.Sprite);

        // Enter presses OK only once a name is in: an empty entry keeps the window up.
        bed.Host.PressKey(Key.Enter);
        Assert.True(InformationShown);
        name.InputField!.Focus();
        bed.Host.Type("Ada");
        bed.Host.PressKey(Key.Enter);
        bed.Host.PressKey(Key.Enter);

        // Checked only after both Enter presses, so the test leaves open which of the two closed
        // the window.
        Assert.False(InformationShown);
        Assert.Equal("Ada", game.UserData!.UserName.Value);
        Assert.Equal("Ada", badge.NameText.Text);

    }

    [Fact]
    public void TheNameWindowIsOfferedOnceAPlayerWhoClosedItIsNotAskedAgain()
    {
        RegisterReload();
        var game = StartPastTheName();
        // The flag's key ends in the player's id, so the offer is remembered per player and not
        // per device.
        Assert.True(bed.Settings.HasKey(GameManager.NameOfferedKeyPrefix + game.UserData!.Id));

        var again = bed.Reload();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.PressKey(Key.Enter);
        bed.RunUntilRunning(again);
        bed.Host.Step();

        // The same id shows that the reload brought back the same guest; a new one would have no
        // flag under his id and would be offered the window.
        Assert.Equal(game.UserData.Id, again.UserData!.Id);
        Assert.False(InformationShown);
    }

    [Fact]
    public void TheFirstFramesShowTheLoadedSoftCashAndLaterChangesCountToTheirs()
    {
        RegisterReload();
        var first = StartPastTheName();
        first.UserData!.SoftCash.Value = 4321;
        // The balance has to be in the store before the reload, because the new scene reads it
        // from there.
        bed.Committed("Users/" + first.UserData.Id + "/SoftCash", node => node.GetValue<int>() == 4321);
        var game = bed.Reload();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.PressKey(Key.Enter);
        bed.RunUntilRunning(game);
        var text = game.UIElements!.TopPanel.SoftCashText;

        bed.Host.Step();
        // One step after start-up the text is already the full amount, so the loaded value is not
        // counted up from zero.
        Assert.Equal("4321", Qdm.Platform.Engine.HeadlessHost.TextOf(text));

        game.UserData!.SoftCash.Value = 5321;
        bed.Host.Advance(TimeSpan.FromSeconds(0.5));
        // Half a second into the change from 4321 to 5321 the text must lie strictly between the
        // two; the bounds 4322 and 5320 leave out both ends. After 1.1 seconds in all, the count
        // must have arrived.
        Assert.InRange(int.Parse(Qdm.Platform.Engine.HeadlessHost.TextOf(text), System.Globalization.CultureInfo.InvariantCulture), 4322, 5320);
        bed.Host.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal("5321", Qdm.Platform.Engine.HeadlessHost.TextOf(text));
    }

    [Fact]
    public void SpaceAndEnterSpinAHoldAutospinsAsTheButtonDoesAndAPressUnderAWindowShowsTheRefusal()
    {
        var game = StartPastTheName();
        var spins = Spins(game);

        bed.Host.PressKey(Key.Space);
        Assert.Equal(spins - 1, Spins(game));
        // Lets the turn play out, because the next key press has to find the button ready again.
        bed.Host.Advance(TimeSpan.FromSeconds(6));
        bed.Host.PressKey(Key.Enter);
        Assert.Equal(spins - 2, Spins(game));
        bed.Host.Advance(TimeSpan.FromSeconds(6));

        var button = game.UIElements!.SpinButtonUIModel;
        // The same key as a single spin: only the length of the hold turns it into autospin.
        Hold(Key.Space, TimeSpan.FromSeconds(1.2));
        Assert.True(button.IsUnlimSpin.Value);
        bed.Host.Advance(TimeSpan.FromSeconds(10));
        // Two spins went to the single presses. From 50, say, 48 are left, and fewer than 47 means
        // the hold has used at least two, so it did not stop after its first.
        Assert.True(Spins(game) < spins - 3, "autospin went on after the release that ended the hold");
        bed.Host.PressKey(Key.Space);
        Assert.False(button.IsUnlimSpin.Value);
        // The press only ends the repetition; the spin under way still needs time to finish before
        // the menu is tried.
        bed.Host.Advance(TimeSpan.FromSeconds(8));

        // With the menu up the key is refused and shown as refused, for a moment.
        bed.Host.PressKey(Key.Escape);
        Assert.True(game.WindowController!.MainMenuPanelUIModel.IsActive.Value);
        var before = Spins(game);
        bed.Host.PressKey(Key.Space);
        // The count must be unchanged and the refusal visible: a press that was silently dropped
        // would pass the first check alone.
        Assert.Equal(before, Spins(game));
        Assert.True(game.DesktopControls!.ShowsRefused);
        bed.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.False(game.DesktopControls.ShowsRefused);
    }

    [Fact]
    public void ASpinPressWhileTheTurnStillEndsShowsTheDisabledLookInsteadOfNothing()
    {
        var game = StartPastTheName();
        var ui = game.UIElements!;
        // The turn's effects still hold the interface while the button is already back.
        ui.BlockUI(true);
        // Read after the block is set, so any later change can only come from the click.
        var before = Spins(game);

        bed.Host.Click(ui.SpinButtonView.SpinButton!);

        Assert.Equal(before, Spins(game));
        Assert.True(game.DesktopControls!.ShowsRefused);
    }

    [Fact]
    public void EscapeClosesTheWindowOnTopThenOpensTheMenuAndF11SwitchesFullscreen()
    {
        var game = StartPastTheName();
        var menu = game.WindowController!.MainMenuPanelUIModel;

        bed.Host.PressKey(Key.Escape);
        Assert.True(menu.IsActive.Value);
        // Runs the entry's command directly, found by its text; Single fails if the entry is
        // missing or listed twice.
        game.DesktopMenuEntries.Single(i => i.Text == GameManager.HelpMenuEntry).OnButtonClick.Execute();
        Assert.True(game.HelpWindow!.IsOpen);
        Assert.Contains("Death", HelpWindow.Text, StringComparison.Ordinal);

        bed.Host.PressKey(Key.Escape);
        Assert.False(game.HelpWindow.IsOpen);
        // With help gone, this Escape opens the menu. Had the menu still been active behind the
        // help window, the key would have closed it and the check would fail.
        bed.Host.PressKey(Key.Escape);
        Assert.True(menu.IsActive.Value);
        bed.Host.PressKey(Key.Escape);
        Assert.False(menu.IsActive.Value);

        bed.Host.PressKey(Key.F11);
        Assert.True(bed.Window.Fullscreen);
        bed.Host.PressKey(Key.F11);
        Assert.False(bed.Window.Fullscreen);
    }

    // The keys learn of a window's opening from what opens it (an object made or set active, a model's flag)
    // instead of asking every window every frame; the sounds still hear each opening on the frame it happens,
    // also of a window made long after the start.
    [Theory]
    [InlineData("Help")]
    [InlineData("Menu")]
    [InlineData("CombatLog")]
    [InlineData("Pvp")]
    [InlineData("SocialDialog")]
    public void AWindowIsToldOpenOnTheFrameItOpensAndAgainAfterItClosed(string name)
    {
        // The names in the test data are also the names Opened reports, so one string both picks
        // the way to open a window and states the expected notice.
        var game = StartPastTheName();
        var windows = game.WindowController!;
        var ui = game.UIElements!;
        Qdm.Platform.SocialNetwork.SocialDialogOverlay? dialog = null;
        void Open(bool open)
        {
            switch (name)
            {
                case "Help": game.HelpWindow!.SceneObject.SetActive(open); break;
                case "Menu": windows.MainMenuPanelUIModel.IsActive.Value = open; break;
                case "CombatLog": windows.CombatLogPanelUIModel.IsActive.Value = open; break;
                case "Pvp": ui.IsPvpWindow = open; break;
                default:
                    // Made only now, with the game long running: the keys looked for it and found none before.
                    dialog ??= Qdm.Platform.SocialNetwork.SocialDialogOverlay.Create(bed.Host.Scene);
                    // The returned task is dropped, as only the opening matters here; Cancel ends
                    // the dialog, and the second round shows the same overlay again.
                    if (open) _ = dialog.ConfirmLogin(new Qdm.Platform.SocialNetwork.LoginDialog("QDM", new Qdm.Platform.SocialNetwork.SocialUserRecord(), ["user_friends"]));
                    else dialog.CancelButton!.Click();
                    break;
            }
        }
        var told = new List<(string Name, long Frame)>();
        using var watch = game.DesktopControls!.Opened.Subscribe(n => told.Add((n, bed.Host.Scene.FrameCount)));
        bed.Host.Advance(TimeSpan.FromSeconds(2));
        // Two quiet seconds first: an early notice would otherwise be mistaken for one about the
        // window.
        Assert.Empty(told);

        for (var round = 0; round < 2; round++)
        {
            // Read before opening, and expected unchanged in the notice: it must come during the
            // very next step, while the scene still has this frame number.
            var frame = bed.Host.Scene.FrameCount;
            Open(true);
            bed.Host.Step();
            Assert.Equal([(name, frame)], told);
            bed.Host.Advance(TimeSpan.FromSeconds(1));
            // A window that stays open is told once, not on each frame.
            Assert.Single(told);

            Open(false);
            bed.Host.Advance(TimeSpan.FromSeconds(1));
            // Empties the list so the second round can expect exactly one notice again.
            told.Clear();
        }
    }

    /// <summary>
    /// Enter accepts a login but declines a purchase, because the purchase dialog's default is no.
    /// Escape declines both.
    /// </summary>
    [Theory]
    [InlineData("login", Key.Enter, true)]
    [InlineData("login", Key.Escape, false)]
    [InlineData("purchase", Key.Enter, false)]
    [InlineData("purchase", Key.Escape, false)]
    public async Task ThePlatformDialogsAnswerEnterWithTheirDefaultAndEscapeWithCancel(string dialog, Key key, bool answer)
    {
        // Both overlays exist in each case, though only one shows a dialog, so the key has to
        // reach the right one.
        var social = Qdm.Platform.SocialNetwork.SocialDialogOverlay.Create(bed.Host.Scene);
        var purchases = Qdm.Platform.Store.PurchaseConfirmOverlay.Create(bed.Host.Scene);
        var game = StartPastTheName();
        var spins = Spins(game);

        var shown = dialog == "login"
            ? social.ConfirmLogin(new Qdm.Platform.SocialNetwork.LoginDialog("QDM", new Qdm.Platform.SocialNetwork.SocialUserRecord(), ["user_friends"]))
            : purchases.ConfirmPurchase(new Qdm.Platform.Store.PurchaseDialog("Store", "gold", "Gold", "", "$1"));
        bed.Host.PressKey(key);
        bed.RunUntil(() => shown.IsCompleted, "the dialog's answer");

        Assert.Equal(answer, await shown);
        // The dialog must keep the key to itself: Enter would otherwise spin, and Escape would
        // open the menu.
        Assert.Equal(spins, Spins(game));
        Assert.False(game.WindowController!.MainMenuPanelUIModel.IsActive.Value);
    }

    [Fact]
    public void TheSettingsKeepBothVolumesBetweenZeroAndOneSwitchFullscreenAndQuitThroughTheWindow()
    {
        var game = StartPastTheName();
        var menu = game.WindowController!.MainMenuPanelUIModel;
        game.DesktopMenuEntries.Single(i => i.Text == GameManager.SettingsMenuEntry).OnButtonClick.Execute();
        var window = game.SettingsWindow!;
        Assert.True(window.IsOpen);
        Assert.Equal("Playing as a guest: " + bed.Assets.UserData.DefaultName + ".", window.AccountText!.Text);
        Assert.False(window.SignOutButton!.SceneObject.ActiveSelf);

        // Twelve clicks run past the top, so the exact 1 shows the limit. The twelve clicks down
        // later cover the whole range to exactly 0.
        for (var i = 0; i < 12; i++) bed.Host.Click(window.MusicUp!);
        for (var i = 0; i < 3; i++) bed.Host.Click(window.EffectsDown!);
        Assert.Equal(1f, bed.Settings.GetFloat(DesktopSettings.MusicVolumeKey));
        // Compared to three decimals, since repeated float steps need not land exactly on 0.4.
        Assert.Equal(0.4f, bed.Settings.GetFloat(DesktopSettings.EffectsVolumeKey), 3);
        Assert.Equal("100%", window.MusicText!.Text);
        // The last volume event shows that the change reached the audio output too, not just the
        // stored settings.
        Assert.Equal(new AudioEvent(AudioEventKind.MusicVolume, "", 1f), bed.Audio.Events.Last(e => e.Kind == AudioEventKind.MusicVolume));
        for (var i = 0; i < 12; i++) bed.Host.Click(window.MusicDown!);
        Assert.Equal(0f, bed.Settings.GetFloat(DesktopSettings.MusicVolumeKey));

        bed.Host.Click(window.FullscreenButton!);
        Assert.True(bed.Window.Fullscreen);
        Assert.Equal("Fullscreen: on", window.FullscreenText!.Text);

        // Enter is the window's Close; Quit closes the game window, which saves as its close button does.
        bed.Host.PressKey(Key.Enter);
        Assert.False(window.IsOpen);
        game.DesktopMenuEntries.Single(i => i.Text == GameManager.SettingsMenuEntry).OnButtonClick.Execute();
        bed.Host.Click(window.QuitButton!);
        Assert.Equal(1, bed.Window.Closes);
    }

    [Fact]
    public void ASocialPlayerSignsOutAfterAConfirmationAndIsBackOnTheGuestProfileOfTheDevice()
    {
        using var _ = Qdm.Platform.Logging.EngineLog.Capture(out var log);
        // Noted before the game is built, to compare with the profile that the sign-out returns
        // to.
        var guestId = bed.AnonymousId();
        RegisterReload();
        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Facebook!);
        bed.RunUntilRunning(game);
        Assert.NotEqual("", game.UserData!.FacebookId.Value);
        var badge = bed.Host.Scene.FindObjectOfType<PlayerBadge>()!;
        Assert.Equal(game.UserData.UserName.Value, badge.NameText!.Text);
        // The picture arrives some time after the badge, which shows the library's default avatar
        // until then.
        bed.RunUntil(() => badge.Avatar!.Sprite != Qdm.Platform.Engine.Art.ArtLibrary.Default.Get("Avatar"), "the player's own picture");

        game.DesktopMenuEntries.Single(i => i.Text == GameManager.SettingsMenuEntry).OnButtonClick.Execute();
        var window = game.SettingsWindow!;
        Assert.StartsWith("Signed in with your friends as ", window.AccountText!.Text, StringComparison.Ordinal);
        bed.Host.Click(window.SignOutButton!);
        Assert.True(window.IsConfirming);
        // Escape takes back only the question; the settings stay open, so the sign-out can be
        // asked for again.
        bed.Host.PressKey(Key.Escape);
        Assert.False(window.IsConfirming);
        Assert.True(window.IsOpen);
        bed.Host.Click(window.SignOutButton!);
        bed.Host.Click(window.ConfirmYes!);

        // The confirmation has loaded the scene anew, so the manager must be looked up again; the
        // old one belongs to the scene that is gone.
        var guest = bed.Host.Scene.FindObjectOfType<GameManager>()!;
        Assert.NotSame(game, guest);
        bed.RunUntilRunning(guest);
        Assert.True(guest.IsRunning, "start-up failed: " + guest.StartUp?.Exception);
        Assert.Equal(guestId, guest.UserData!.Id);
        Assert.Equal("", guest.UserData.FacebookId.Value);
        // With the flag left behind, the next start could take the player for a signed-in one.
        Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        Assert.Contains(log.Entries, e => e.Message == "Signed out of the social network: back to the guest profile.");
    }
}
