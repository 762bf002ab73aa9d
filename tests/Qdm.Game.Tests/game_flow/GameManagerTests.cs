/*
 * Runs GameManager's whole start-up on a GameTestbed, which supplies the host, settings, store,
 * social network and scripted internet. The common path is Build, wait for the login window, click
 * a choice and run until the start-up has ended; StartAnonymously does this in one call. Stored
 * records, remembered logins and broken services must be arranged before Build, because the
 * start-up reads them. The checks then look at the outside effects: the store, the settings,
 * analytics events, the log and the windows. Later tests use the running game for ads, resets,
 * spins and loss of connection.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using R3;

namespace Qdm.Game.Tests.GameFlow;

public sealed class GameManagerTests : IDisposable
{
    /// <summary>
    /// The id the test network's player signs in with; records of a social login must carry it as
    /// FacebookId.
    /// </summary>
    private const string SocialPlayerId = "100001";

    private readonly GameTestbed bed = new();

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Keeps the part of an event format before its "{0}", because the measured time put there
    /// differs from run to run.
    /// </summary>
    private static string Timing(string format) => format[..format.IndexOf("{0}", StringComparison.Ordinal)];

    private GameManager StartAnonymously() => bed.StartAnonymously();

    /// <summary>
    /// Searched again at each read and also among inactive objects: it is null until the window has
    /// been made, and it still finds the window after it is hidden.
    /// </summary>
    private SignInErrorWindow? SignInError => bed.Host.Scene.FindObjectOfType<SignInErrorWindow>(includeInactive: true);

    [Fact]
    public void AFirstStartSetsUpAsksForTheLoginAndAfterAnAnonymousChoiceCreatesThePlayerFromTheDefaults()
    {
        using var _ = EngineLog.Capture(out var log);
        var game = bed.Build();

        bed.RunUntil(() => bed.LoginShown, "the login window");
        Assert.Equal(0, bed.Application.VSyncCount);
        Assert.Equal(60, bed.Application.TargetFrameRate);
        Assert.True(bed.LoaderShown);
        // Both numbers must be zero for the sum to be: before the player chooses, nothing has been
        // requested and no event sent.
        Assert.Equal(0, bed.Internet.Requests + bed.DesignEvents().Count);
        Assert.Null(game.UserData);

        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(game);

        // RunUntilRunning also returns when the start-up has failed, so IsRunning has to be
        // checked after it; the message then carries the exception.
        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        var id = game.UserData!.Id;
        Assert.NotEmpty(id);
        Assert.IsType<RemoteUserData>(game.UserData);
        var defaults = bed.Assets.UserData;
        // Read from the store rather than from the game's own object, so the values below show
        // that the new record was really written.
        var record = bed.Read("Users/" + id)!;
        Assert.Equal(defaults.SoftCash, (int)record["SoftCash"]!);
        Assert.Equal(defaults.HardCash, (int)record["HardCash"]!);
        Assert.Equal(defaults.SlotMachineLevel, (int)record["SlotMachineLevel"]!);
        Assert.Equal(defaults.SpinData.SpinCount.Value, (int)record["SpinData"]!["SpinCount"]!);
        Assert.Equal(defaults.SlotStates, record["SlotStates"]!.AsArray().Select(s => (int)s!));
        Assert.Equal(defaults.ProgressAbilities.Select(a => a.Id), record["ProgressAbilities"]!.AsArray().Select(a => (int)a!["Id"]!));

        // Three open slots: the new player is in the PvP pool.
        Assert.True(bed.InPool(id));
        Assert.Contains(log.Entries, e => e.Message == "Firebase User ID " + id + " Facebook User ID ");
        Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        Assert.False(bed.LoaderShown);
        Assert.False(bed.LoginWindow.SceneObject.ActiveSelf);
        Assert.NotNull(bed.Host.Scene.FindObjectOfType<TopPanel>());
        Assert.Equal(bed.ExpectedMenu(signedIn: false), GameTestbed.MenuEntries(game));
        // The store the scene opened lists the market's real-money items.
        bed.RunUntil(() => game.Composition!.PurchaseManager.GetProductCollection().All.Count >= 0, "the store ready");
        Assert.Equal(
            bed.Assets.Market.MarketModel.Items.Where(i => i.Price.marketMoneyType == Quorvane.QDM.Modules.Market.MarketMoneyType.Currency).Select(i => i.Id),
            game.Composition!.PurchaseManager.GetProductCollection().All.Select(p => p.Id));
        // The measured time after the last colon is cut off, so both sides are prefixes ending in
        // that colon. The comparison covers order as well: a phase run twice, left out or moved
        // fails here.
        Assert.Equal(
            [Timing(AnalyticsEvents.TimeInitFirebase), Timing(AnalyticsEvents.TimeInitSocialProvider), Timing(AnalyticsEvents.TimeBuildUserdata), Timing(AnalyticsEvents.TimeSecondSetup)],
            bed.DesignEvents().Select(e => e[..(e.LastIndexOf(':') + 1)]));
        Assert.DoesNotContain(log.Entries, e => e.Level is LogLevel.Error or LogLevel.Exception);
    }

    [Fact]
    public void WithTheSocialLoginRememberedNoWindowIsShownAndTheRecordTakesTheSocialIdAndName()
    {
        // Has to be set before Build, since the start-up takes the login choice from it instead of
        // showing the window.
        bed.Settings.SetString(GameManager.FacebookLoggedInKey, GameManager.FacebookLoggedInValue);
        var game = bed.Build();

        bed.RunUntilRunning(game);

        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        Assert.False(bed.LoginWindow.SceneObject.ActiveSelf);
        // Remembering the choice skips the game's own login window, but the social network's
        // dialog is still shown, once.
        Assert.Single(bed.Dialogs.ShownOf<Qdm.Platform.SocialNetwork.LoginDialog>());
        Assert.Equal(GameManager.FacebookLoggedInValue, bed.Settings.GetString(GameManager.FacebookLoggedInKey));
        // The condition asks for a record that already has its FacebookId, so a state of the
        // record without it is not the one checked.
        var record = bed.Committed("Users/" + game.UserData!.Id, r => r["FacebookId"] != null);
        Assert.Equal(SocialPlayerId, (string)record["FacebookId"]!);
        Assert.Equal(bed.Network.Player.Name, (string)record["UserName"]!);
        // Friends find him by his social id's entry.
        Assert.Equal(game.UserData.Id, (string)bed.Committed("SocialIndex/Ids/" + SocialPlayerId, _ => true)!);
        Assert.Equal(bed.ExpectedMenu(signedIn: true), GameTestbed.MenuEntries(game));
        // Only the performance events lose their measured time; the login events are compared
        // whole. The success event stands before the login's timing, and the friends are fetched
        // before the player is built.
        Assert.Equal(
            [
                AnalyticsEvents.SocialFbTryToLogin,
                Timing(AnalyticsEvents.TimeInitFirebase),
                Timing(AnalyticsEvents.TimeInitSocialProvider),
                AnalyticsEvents.SocialFbSuccess,
                Timing(AnalyticsEvents.TimeLoginFb),
                Timing(AnalyticsEvents.TimeGetFbFriends),
                Timing(AnalyticsEvents.TimeBuildUserdata),
                Timing(AnalyticsEvents.TimeSecondSetup),
            ],
            bed.DesignEvents().Select(e => e.StartsWith("qdm:performance", StringComparison.Ordinal) ? e[..(e.LastIndexOf(':') + 1)] : e));
    }

    [Fact]
    public void TheFriendsPicturesAreDownloadedIntoTheCacheOncePerFriend()
    {
        bed.Settings.SetString(GameManager.FacebookLoggedInKey, GameManager.FacebookLoggedInValue);
        var game = bed.Build();
        bed.RunUntilRunning(game);

        var cache = game.CacheController!;
        // Only friends who play the game and have a picture are expected in the cache.
        var playing = bed.Network.Friends.Where(f => f.IsPlayer && f.Picture != null).Select(f => f.Id).ToList();
        // The downloads may still be under way when the game is running, so the test runs on until
        // the last expected picture is there; only then does the check for the absent friend mean
        // something.
        bed.RunUntil(() => playing.All(cache.PlayersFacebookAvatars.ContainsKey), "every playing friend's picture");
        Assert.DoesNotContain("100004", cache.PlayersFacebookAvatars.Keys);
    }

    [Fact]
    public void ACancelledSocialLoginAsksAgainAndProbesAgainBeforeTheNextSignIn()
    {
        bed.Settings.SetString(GameManager.FacebookLoggedInKey, GameManager.FacebookLoggedInValue);
        // The scripted dialog declines each login, as a player who cancels would. The remembered
        // choice is then dropped, so the start-up falls back to the login window.
        bed.Dialogs.Login = _ => false;
        bed.Build(g => g.connectivityProbeAddress = GameTestbed.ProbeAddress);

        bed.RunUntil(() => bed.LoginShown, "the login window after the cancel");
        Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        Assert.DoesNotContain(AnalyticsEvents.SocialFbSuccess, bed.DesignEvents());
        // One probe went before the cancelled sign-in. The anonymous choice below must cause a
        // second one, which brings the count to 2.
        Assert.Equal(1, bed.Internet.Requests);

        bed.Host.Click(bed.LoginWindow.Anonym!);
        var game = bed.Host.Scene.FindObjectOfType<GameManager>()!;
        bed.RunUntilRunning(game);

        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        Assert.Equal(2, bed.Internet.Requests);
        // An anonymous player's social id is the empty string, not null.
        Assert.Equal("", game.UserData!.FacebookId.Value);
        Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        // The services of the first pass were kept.
        Assert.Single(bed.DesignEvents(), e => e.StartsWith(Timing(AnalyticsEvents.TimeInitFirebase), StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASocialSignInThatFailsAfterTheTokenShowsAnErrorWithRetryAndAWayBackAndIsNotRemembered(bool retry)
    {
        using var _ = EngineLog.Capture(out var log);
        // The backend cannot keep the sign-in on this device: the social login itself goes through.
        var blocked = Directory.CreateDirectory(bed.AuthFile + ".tmp");
        // The folder made above takes the path of the sign-in file's temporary copy, so the
        // sign-in can't be stored until the folder is deleted further down.
        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Facebook!);

        bed.RunUntil(() => SignInError is { SceneObject.ActiveSelf: true }, "the sign-in error window");
        Assert.Single(bed.Dialogs.ShownOf<Qdm.Platform.SocialNetwork.LoginDialog>());
        Assert.Equal(GameManager.SignInFailedText, SignInError!.Info!.Text);
        Assert.False(bed.LoaderShown);
        Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        Assert.False(game.IsRunning);
        // The start-up has not failed: its task is still open, waiting for the player to press one
        // of the window's buttons.
        Assert.False(game.StartUp!.IsCompleted);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message.StartsWith("The social sign-in failed", StringComparison.Ordinal));

        // The obstacle goes before either button is pressed, so both ways on can succeed.
        blocked.Delete();
        if (retry)
        {
            bed.Host.Click(SignInError.Retry!);
            bed.RunUntilRunning(game);
            Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
            // A retry repeats the social sign-in, and only now that it has gone through is the
            // login remembered for the next start.
            Assert.Equal(SocialPlayerId, game.UserData!.FacebookId.Value);
            Assert.Equal(GameManager.FacebookLoggedInValue, bed.Settings.GetString(GameManager.FacebookLoggedInKey));
        }
        else
        {
            bed.Host.Click(SignInError.Back!);
            bed.RunUntil(() => bed.LoginShown, "the login choice again");
            bed.Host.Click(bed.LoginWindow.Anonym!);
            bed.RunUntilRunning(game);
            Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
            // The way back leads to the login choice, and the anonymous player made from there
            // keeps no trace of the social login: the social id is empty and nothing is
            // remembered.
            Assert.Equal(bed.AnonymousId(), game.UserData!.Id);
            Assert.Equal("", game.UserData.FacebookId.Value);
            Assert.False(bed.Settings.HasKey(GameManager.FacebookLoggedInKey));
        }
        Assert.False(SignInError.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASocialNetworkOutOfReachAtStartUpIsToldAndSetUpAgainAtTheRetry()
    {
        using var _ = EngineLog.Capture(out var log);
        // The network is down from before Build, so its set-up fails during the start-up. That
        // doesn't stop the login window; the player is told only after choosing the social login.
        bed.Network.IsReachable = false;
        // This probe address is answered by the scripted internet and not by the social network,
        // so the internet check passes and the failure is the social one alone.
        var game = bed.Build(g => g.connectivityProbeAddress = GameTestbed.ProbeAddress);
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Facebook!);

        bed.RunUntil(() => SignInError is { SceneObject.ActiveSelf: true }, "the sign-in error window");
        Assert.Equal(GameManager.SocialUnavailableText, SignInError!.Info!.Text);

        // Reachable again before the click, so the retry can repeat the set-up that failed and
        // then sign in.
        bed.Network.IsReachable = true;
        bed.Host.Click(SignInError.Retry!);
        bed.RunUntilRunning(game);

        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        Assert.Equal(SocialPlayerId, game.UserData!.FacebookId.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAnalyticsCountersReachTheSettingsAFewSecondsAfterTheyChangeOrWhenTheSceneEnds(bool sceneEnds)
    {
        StartAnonymously();
        var setup = bed.DesignEvents().Single(e => e.StartsWith(Timing(AnalyticsEvents.TimeSecondSetup), StringComparison.Ordinal));
        // The event has been sent, but its counter isn't in the settings yet: the write is held
        // back by CounterWriteDelay.
        Assert.Equal(0, bed.Settings.GetInt(setup));

        // Ending the scene must write the counter out as well, or the last events before a reload
        // would be lost with the waiting write.
        if (sceneEnds)
        {
            bed.Reload();
            bed.RunUntil(() => bed.Settings.GetInt(setup) == 1, "the counter written");
            return;
        }
        // By the clock's own timer, with no frame run: the write to the disk stays out of the main thread's frames.
        bed.Host.Clock.Advance(AnalyticsController.CounterWriteDelay);
        Assert.Equal(1, bed.Settings.GetInt(setup));
    }

    [Fact]
    public void TheStartUpCheckProbesBackToBackWithTheNoInternetWindowUpUntilAProbeBringsBytes()
    {
        using var _ = EngineLog.Capture(out var log);
        // Four probes: two fail and one is empty, which all count as offline, and the fourth
        // brings one byte and ends the check.
        bed.Internet.Fail("no route to host");
        bed.Internet.Answer([]);
        bed.Internet.Fail("no route to host");
        bed.Internet.Answer([1]);
        var game = bed.Build(g => g.connectivityProbeAddress = GameTestbed.ProbeAddress);
        bed.RunUntil(() => bed.LoginShown, "the login window");
        // Noted to show further down that no time passed: the probes follow one another without a
        // delay on the clock.
        var start = bed.Host.Clock.GetUtcNow();

        bed.Host.Click(bed.LoginWindow.Anonym!);
        // At the third request the check is still going on, so the window must be up and the
        // player not yet built.
        bed.RunUntil(() => bed.Internet.Requests == 3, "the third probe");
        Assert.True(bed.NoInternetWindow.SceneObject.ActiveSelf);
        Assert.Null(game.UserData);

        bed.RunUntilRunning(game);
        Assert.Equal(4, bed.Internet.Requests);
        Assert.False(bed.NoInternetWindow.SceneObject.ActiveSelf);
        Assert.Equal(start, bed.Host.Clock.GetUtcNow());
        // Three probes found no internet, but only the two that failed logged an exception; the
        // empty answer logs none.
        Assert.Equal(2, log.Entries.Count(e => e.Exception?.Message.Contains("no route to host", StringComparison.Ordinal) == true));
    }

    [Fact]
    public void AProbeThatFailsAtOnceLetsTheFramesGoOnOneProbeAFrame()
    {
        bed.Network.IsReachable = false;
        // The probe goes to the social network's own web root here, so it fails at once for as
        // long as the network is unreachable.
        var game = bed.Build(g => g.connectivityProbeAddress = bed.Network.WebRoot.AbsoluteUri);
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);

        // If the check repeated a failing probe within one frame, a Step would never return.
        // Twenty steps that raise the count by twenty show that each retry lets its frame end.
        var frames = bed.Host.Loop.FrameCount;
        for (var i = 0; i < 20; i++) bed.Host.Step();

        Assert.Equal(frames + 20, bed.Host.Loop.FrameCount);
        Assert.True(bed.NoInternetWindow.SceneObject.ActiveSelf);
        Assert.Null(game.UserData);

        bed.Network.IsReachable = true;
        bed.RunUntilRunning(game);
        Assert.True(game.IsRunning);
        Assert.False(bed.NoInternetWindow.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Slots with a state above zero count as active: the first row has two and stays out of the
    /// pool, the second has three (states 1, 3 and 1) and enters it.
    /// </summary>
    [Theory]
    [InlineData("[1,1,0,0,0,0,0,0,0]", false)]
    [InlineData("[1,3,1,0,0,0,0,0,0]", true)]
    public void An_existing_player_is_loaded_and_enters_the_pool_only_with_more_than_two_active_slots(string slots, bool registered)
    {
        // The id is fixed before the game starts, so a record can be stored under it; the
        // anonymous sign-in must come back with the same id to find that record.
        var id = bed.AnonymousId();
        // Starts from a valid new record and changes single fields, so the values checked below
        // can't have come from the defaults.
        var stored = MutableObjectsBuilder.NewPlayerRecord(bed.Assets.UserData);
        stored.SoftCash = 777;
        stored.SlotMachineLevel = 2;
        stored.UserName = "Kim";
        stored.SlotStates = System.Text.Json.JsonSerializer.Deserialize<List<int>>(slots)!;
        bed.Write("Users/" + id, TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteDataJson.Serialize(stored));

        var game = StartAnonymously();

        Assert.Equal(id, game.UserData!.Id);
        Assert.Equal(777, game.UserData.SoftCash.Value);
        Assert.Equal("Kim", game.UserData.UserName.Value);
        Assert.Equal(2, game.UserData.SlotMachineLevel.Value);
        Assert.Equal(registered, bed.InPool(id));
    }

    [Fact]
    public void AReloadStartsAgainWithTheServicesOfTheProcessAndTheRecordTheFirstSceneLeft()
    {
        var first = StartAnonymously();
        var messages = bed.Process.MessageController;
        var backend = bed.Process.RemoteApiProvider;
        // Changed just before the reload and with no time given for a commit: the value survives
        // only if the end of the scene saves it.
        first.UserData!.SoftCash.Value = 4242;

        var second = bed.Reload();
        bed.RunUntil(() => bed.LoginShown, "the login window of the second scene");
        // The first manager is gone, yet its object can still be read, which the comparison of the
        // ids further down uses.
        Assert.False(first.IsAlive);
        // The first scene's profile went to analytics at its end, and it signed out.
        Assert.Contains(bed.NamedEvents(), e => e.GetProperty("kind").GetString() == "profile");
        // A new client reads the file afresh, so this checks what was stored, not what the running
        // process remembers.
        Assert.Null(new LocalAuthClient(bed.AuthFile, bed.Network, new SeededRandomSource(1)).CurrentUserId);

        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(second);

        Assert.True(second.IsRunning, "start-up failed: " + second.StartUp?.Exception);
        // Both belong to the process and not to the scene; a second set-up would have replaced
        // them.
        Assert.Same(messages, bed.Process.MessageController);
        Assert.Same(backend, bed.Process.RemoteApiProvider);
        // Signing out ends the session but doesn't discard the anonymous identity: the next
        // anonymous sign-in gets the same id and so the same record.
        Assert.Equal(first.UserData.Id, second.UserData!.Id);
        Assert.Equal(4242, second.UserData.SoftCash.Value);
        Assert.Single(bed.DesignEvents(), e => e.StartsWith(Timing(AnalyticsEvents.TimeInitFirebase), StringComparison.Ordinal));
        Assert.Single(bed.DesignEvents(), e => e.StartsWith(Timing(AnalyticsEvents.TimeInitSocialProvider), StringComparison.Ordinal));
        // The services were timed once for the process, while the second set-up belongs to the
        // scene and has run twice.
        Assert.Equal(2, bed.DesignEvents().Count(e => e.StartsWith(Timing(AnalyticsEvents.TimeSecondSetup), StringComparison.Ordinal)));
    }

    [Fact]
    public void TheLocalPlayerPathBuildsThePlayerFromTheDefaultsWithoutSigningInAndPlays()
    {
        using var _ = EngineLog.Capture(out var log);
        // The local player plays on the defaults' own spin data: spun on the shipped assets the other tests share,
        // every guest made after it in the run would start a spin short, its regeneration ticking.
        var shippedSpins = ComposedGame.ShippedAssets.UserData.SpinData.SpinCount.Value;
        // Set before Build, so the game plays on these assets and the shared ones keep their spin
        // count, which is checked at the end.
        bed.OwnAssets = new GameSceneAssets();
        var game = bed.Build(g => g.useFakeUserData = true);
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(game);

        Assert.True(game.IsRunning, "start-up failed: " + game.StartUp?.Exception);
        var player = Assert.IsType<UserData>(game.UserData);
        // The local player has no id, and the checks below show the rest of it: no sign-in file,
        // no user record and no timing for building one.
        Assert.Equal("", player.Id);
        Assert.Equal(bed.Assets.UserData.SoftCash, player.SoftCash.Value);
        Assert.False(File.Exists(bed.AuthFile));
        Assert.Null(bed.Read("Users"));
        Assert.DoesNotContain(bed.DesignEvents(), e => e.StartsWith(Timing(AnalyticsEvents.TimeBuildUserdata), StringComparison.Ordinal));

        var spins = player.SpinData.SpinCount.Value;
        var button = bed.Host.Scene.FindObjectOfType<Quorvane.QDM.Modules.UI.SpinButton.SpinButtonView>()!.SpinButton!;
        bed.Host.Advance(TimeSpan.FromSeconds(1));
        bed.Host.PointerDown(button);
        bed.Host.PointerUp(button);
        // Long enough for the machine to stop and pay, so that the end-of-spin event is there to
        // check.
        bed.Host.Advance(TimeSpan.FromSeconds(8));

        Assert.Equal(spins - 1, player.SpinData.SpinCount.Value);
        // Compares the shared assets with the count noted at the start: this game spent its spin
        // on its own copy.
        Assert.Equal(shippedSpins, ComposedGame.ShippedAssets.UserData.SpinData.SpinCount.Value);
        Assert.Contains(AnalyticsEvents.SpinEnd, bed.DesignEvents());
        Assert.Null(bed.Read("Users"));
        Assert.Null(bed.Read("PvpPool"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AFailingPhaseEndsTheStartUpWithItsErrorInTheLogAndTheLoaderUp()
    {
        using var _ = EngineLog.Capture(out var log);
        // Put in place before Build, but it takes effect only when the anonymous choice needs the
        // sign-in client.
        bed.BreakSignIn(new InvalidOperationException("No sign-in client."));
        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);

        bed.RunUntilRunning(game);
        // A few more frames, so that anything the failed start-up might still do would have
        // happened before the checks.
        for (var i = 0; i < 10; i++) bed.Host.Step();

        Assert.False(game.IsRunning);
        // An exception the start-up doesn't know is logged as unhandled and leaves the loader up.
        // The known faults tested below end in an error window with an exit code instead.
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Exception && e.Message == "Unhandled error in the start-up: No sign-in client.");
        Assert.True(bed.LoaderShown);
        Assert.Null(bed.Host.Scene.FindObjectOfType<TopPanel>());
    }

    [Theory]
    [InlineData(nameof(GameManager.userDataConfig))]
    [InlineData(nameof(GameManager.windowConfig))]
    [InlineData(nameof(GameManager.marketConfig))]
    [InlineData(nameof(GameManager.entitiesResources))]
    public void AMissingAssetEndsTheStartUpBeforeTheLoginWindowInAnErrorWindowNamingIt(string field)
    {
        using var _ = EngineLog.Capture(out var log);
        // The field is cleared before the start-up reads it. The test data gives the names through
        // nameof, so a renamed field breaks the build and not this lookup.
        var game = bed.Build(g => typeof(GameManager).GetField(field)!.SetValue(g, null));

        bed.RunUntil(() => game.Failure != null, "the failure");
        for (var i = 0; i < 10; i++) bed.Host.Step();

        // The code is checked in two places: the failure the manager keeps, and the exit code the
        // process would end with.
        Assert.Equal(ExitCodes.Configuration, game.Failure!.ExitCode);
        Assert.Contains(field, game.Failure.Message, StringComparison.Ordinal);
        Assert.Equal(ExitCodes.Configuration, bed.Application.ExitCode);
        Assert.NotNull(game.ErrorScreen);
        Assert.False(bed.LoginShown);
        // Inactive objects are searched too, so this says the login window was never made, not
        // merely that it is hidden.
        Assert.Null(bed.Host.Scene.FindObjectOfType<LoginWindow>(includeInactive: true));
        Assert.Null(bed.Read("Users"));
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(field, StringComparison.Ordinal));
    }

    /// <summary>
    /// The first content is no JSON, the second is valid JSON but holds no object, and the third is
    /// well formed but its id contains a slash, which separates the levels of a database path.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "The sign-in file can't be read", ExitCodes.SignInFile)]
    [InlineData("null", "The sign-in file can't be read", ExitCodes.SignInFile)]
    [InlineData("{\"CurrentUserId\":\"a/b\"}", "The sign-in file can't be read", ExitCodes.SignInFile)]
    public void AnUnreadableSignInFileEndsTheStartUpInAnErrorWindowWithItsCodeAndIsLeftAsItWas(string content, string title, int code)
    {
        File.WriteAllText(bed.AuthFile, content);
        using var _ = EngineLog.Capture(out var log);

        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(game);

        AssertFailedWith(game, log, title, code, bed.AuthFile);
        // The file is left for the player to repair or remove; a start-up that replaced it would
        // lose the identity stored there.
        Assert.Equal(content, File.ReadAllText(bed.AuthFile));
    }

    [Fact]
    public void APlayerRecordThatIsNoRecordEndsTheStartUpInAnErrorWindowAndIsNeverWritten()
    {
        var id = bed.AnonymousId();
        // Valid JSON, but a string where a record is expected, so there are no fields that could
        // be repaired.
        bed.Write("Users/" + id, "\"abc\"");
        using var _ = EngineLog.Capture(out var log);

        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(game);
        // Gives a delayed commit time to go out, so that the unchanged text at the end shows that
        // none was made.
        bed.Host.Advance(TimeSpan.FromSeconds(10));

        AssertFailedWith(game, log, "Your player record can't be read", ExitCodes.PlayerRecord, "Users/" + id);
        Assert.Equal("\"abc\"", bed.Read("Users/" + id)!.ToJsonString());
    }

    [Fact]
    public async Task APlayerRecordOnADamagedPageOfTheSaveEndsTheStartUpInAnErrorWindowNamingTheFile()
    {
        var id = bed.AnonymousId();
        // Enough other players, sorted before and after him, that the own record has pages of its own, which the
        // start-up's open never reads.
        await bed.Store.CreateClient(new Qdm.Platform.RealtimeDatabase.SerialWorkerDispatcher()).RootReference.UpdateChildrenAsync(
            Enumerable.Range(0, 3000).Select(i => new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>($"Users/{(i % 2 == 0 ? '-' : '~')}p{i:D4}/UserName", new string('n', 60)))
                .Append(new("Users/" + id + "/UserName", "Tester")));
        string file = "";
        // The callback gets the path of the store file and damages it before the second bed's game
        // is built. From here on again is the bed in use, and the test disposes it itself.
        var again = bed.Restart(path =>
        {
            file = path;
            DamagePageHolding(path, "Users/" + id + "/UserName");
        });
        using var _ = EngineLog.Capture(out var log);

        var game = again.Build();
        again.RunUntil(() => again.LoginShown, "the login window");
        again.Host.Click(again.LoginWindow.Anonym!);
        again.RunUntilRunning(game);

        AssertFailedWith(again, game, log, "The game's save can't be opened", ExitCodes.DatabaseFile, file);
        again.Dispose();
    }

    // Overwrites the header of the file's page that holds the row with this path, as a bad sector would.
    private static void DamagePageHolding(string file, string path)
    {
        // The checkpoint moves what is still in the write-ahead log into the main file. Otherwise
        // the row might not be found there, or an undamaged copy in the log could be read in place
        // of the damaged page.
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            command.ExecuteNonQuery();
        }

        // The key is also on the pages above the leaf that holds the row: only the leaf (type 10) is hit.
        const int PageSize = 4096, IndexLeaf = 10;
        var bytes = File.ReadAllBytes(file);
        var key = System.Text.Encoding.UTF8.GetBytes(path);
        var page = -1;
        // Goes from one occurrence of the key to the next until one lies on a leaf. A match at
        // byte 9000 lies on the page starting at 9000 / 4096 * 4096 = 8192, whose first byte gives
        // its type. Page 0 is passed over because the file's own header comes first there. When no
        // match is left, the assertion ends the loop.
        for (var from = 0; page < 0;)
        {
            var at = bytes.AsSpan(from).IndexOf(key);
            Assert.True(at >= 0, "no leaf page holds the row");
            var start = (from + at) / PageSize * PageSize;
            if (start > 0 && bytes[start] == IndexLeaf) page = start;
            from += at + key.Length;
        }

        // These eight bytes are the leaf's header, beginning with its type; 0xFF is no valid type,
        // so SQLite reports the page as damaged once it reads it.
        bytes.AsSpan(page, 8).Fill(0xFF);
        File.WriteAllBytes(file, bytes);
    }

    [Fact]
    public void APlayerRecordWithABadFieldIsRepairedAndTheGameRuns()
    {
        var id = bed.AnonymousId();
        // One field of the wrong type, one list that is a string and one level below the lowest.
        // They come back as 0, nine slots and level 1, and the abilities missing from the record
        // are filled in.
        bed.Write("Users/" + id, "{\"SoftCash\":\"abc\",\"SlotStates\":\"x\",\"SlotMachineLevel\":0}");
        using var _ = EngineLog.Capture(out var log);

        var game = StartAnonymously();

        Assert.Equal((0, 1, 9), (game.UserData!.SoftCash.Value, game.UserData.SlotMachineLevel.Value, game.UserData.SlotStates.Count));
        Assert.NotEmpty(game.UserData.ProgressAbilities);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("The player record at \"Users/" + id + "\" was repaired: ", StringComparison.Ordinal));
    }

    private void AssertFailedWith(GameManager game, RecordingLog log, string title, int code, string named) =>
        AssertFailedWith(bed, game, log, title, code, named);

    /// <summary>
    /// Checks one known fault from all sides: the failure, the exit code, the error window and the
    /// log must agree, and the text in named must appear both in the window and in the log. The bed
    /// is a parameter because the damaged-page test runs on a restarted one. The click on the quit
    /// button comes last, as it ends the game.
    /// </summary>
    private static void AssertFailedWith(GameTestbed bed, GameManager game, RecordingLog log, string title, int code, string named)
    {
        Assert.False(game.IsRunning);
        Assert.Equal(code, game.Failure!.ExitCode);
        Assert.Equal(code, bed.Application.ExitCode);
        Assert.False(bed.LoaderShown);
        var screen = game.ErrorScreen!;
        Assert.Equal(title, screen.Title!.Text);
        Assert.Contains(named, screen.Message!.Text, StringComparison.Ordinal);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("The game can't start: " + title + ".", StringComparison.Ordinal) && e.Message.Contains(named, StringComparison.Ordinal));
        // A fault already explained in the error window must not be logged a second time as an
        // unhandled one.
        Assert.DoesNotContain(log.Entries, e => e.Message.StartsWith("Unhandled error in the start-up", StringComparison.Ordinal));

        bed.Host.Click(screen.QuitButton!);
        Assert.Equal(1, bed.Application.Quits);
    }

    [Fact]
    public void DestroyedBeforeThePlayerIsLoadedItSendsNoProfile()
    {
        var game = bed.Build();
        bed.RunUntil(() => bed.LoginShown, "the login window");

        // No login has been chosen, so there is no player yet whose profile could be sent, unlike
        // at the end of a scene that was running.
        bed.Host.Scene.Destroy(game.SceneObject);
        bed.Host.Step();

        Assert.DoesNotContain(bed.NamedEvents(), e => e.GetProperty("kind").GetString() == "profile");
    }

    [Theory]
    [InlineData(AdsReward.Spins, 3, 0)]
    [InlineData(AdsReward.Coins, 0, 10000)]
    public void ARewardedAdWatchedToTheEndPaysOnceAfterItsEvent(AdsReward reward, int spins, int coins)
    {
        var game = StartAnonymously();
        var player = game.UserData!;
        // The ad must have finished loading before it is asked for.
        bed.Host.Advance(TimeSpan.FromSeconds(bed.AdsConfig.LoadSeconds));
        // The reward may go to either of the two spin counts, so their sum is compared before and
        // after.
        var spinsBefore = player.SpinData.SpinCount.Value + player.SpinData.SpinCachedCount.Value;
        var cashBefore = player.SoftCash.Value;
        // -1 means that no payout was seen. A reactive property first emits its current value to a
        // new subscriber, so the subscription below skips one emission for the cash and two for
        // the merged spin counts; the next one is the payout.
        var eventsAtPayout = -1;
        var paidOn = -1;
        (reward == AdsReward.Spins ? player.SpinData.SpinCachedCount.Merge(player.SpinData.SpinCount) : player.SoftCash)
            .Skip(reward == AdsReward.Spins ? 2 : 1)
            .Take(1)
            .Subscribe(_ =>
            {
                // Counted at the moment of payment: 1 means that the event had already gone out, 0
                // would mean that the payment came first.
                eventsAtPayout = bed.DesignEvents().Count(e => e == AnalyticsEvents.MonetizationAdsRewarded);
                paidOn = Environment.CurrentManagedThreadId;
            });

        // On the main thread, as the window's button asks: from the test's thread the ad's end would resume on
        // the test framework's own threads, beside the frames the test runs.
        bed.Host.Loop.Context.Post(_ => game.WindowController!.WatchAds.Execute(reward), null);
        // One second longer than the ad, so it has been watched to the end.
        bed.Host.Advance(TimeSpan.FromSeconds(bed.AdsConfig.RewardedVideoSeconds + 1));
        bed.RunUntil(() => bed.DesignEvents().Contains(AnalyticsEvents.MonetizationAdsRewarded), "the rewarded event");

        Assert.Equal(spinsBefore + spins, player.SpinData.SpinCount.Value + player.SpinData.SpinCachedCount.Value);
        Assert.Equal(cashBefore + coins, player.SoftCash.Value);
        Assert.Equal(1, eventsAtPayout);
        Assert.Single(bed.DesignEvents(), e => e == AnalyticsEvents.MonetizationAdsRewarded);
        // The payout must arrive on the thread that runs the frames, since the game's objects are
        // used from there.
        Assert.Equal(Environment.CurrentManagedThreadId, paidOn);
    }

    [Fact]
    public void AnAdClosedBeforeItsEndPaysNothingAndSendsNoEvent()
    {
        var game = StartAnonymously();
        var player = game.UserData!;
        bed.Host.Advance(TimeSpan.FromSeconds(bed.AdsConfig.LoadSeconds));
        var cash = player.SoftCash.Value;

        bed.Host.Loop.Context.Post(_ => game.WindowController!.WatchAds.Execute(AdsReward.Coins), null);
        bed.Host.Advance(TimeSpan.FromSeconds(3));
        // Closed after three seconds. A whole ad's length then passes, so a reward that ignored
        // the closing would have been paid by the time of the checks.
        bed.Host.Click(bed.Ads.CloseButton!);
        bed.Host.Advance(TimeSpan.FromSeconds(bed.AdsConfig.RewardedVideoSeconds));

        Assert.Null(bed.Ads.Showing);
        Assert.Equal(cash, player.SoftCash.Value);
        Assert.DoesNotContain(AnalyticsEvents.MonetizationAdsRewarded, bed.DesignEvents());
    }

    [Fact]
    public void AResetDuringAnOpenCommitDeletesTheRecordOnlyAfterThatCommitHasLanded()
    {
        var game = StartAnonymously();
        var id = game.UserData!.Id;
        // A slow connection: the commit is still on its way when the reset is chosen.
        bed.Device.DelayWrites(reference => reference.Path != "Users/" + id);
        game.UserDataController!.AdjustCash(Quorvane.QDM.Modules.DataAndEnums.MoneyType.SoftCash, 5);
        // Time for the change's commit to be sent; it then stays on its way until LandDelayed lets
        // it through.
        bed.Host.Advance(TimeSpan.FromSeconds(3));

        // Chosen in the console, on the main thread.
        bed.Host.Loop.Context.Post(_ => bed.DebugConsole.Run(0), null);
        // Runs the reset while the commit is still open. A deletion sent now would be undone when
        // the commit landed, so the reset has to wait for it.
        bed.Host.Step();
        bed.Device.LandDelayed();
        bed.RunUntil(() => bed.Read("Users/" + id) == null, "the record deleted");
        // Once the record is gone, more time passes and the queue runs empty, so a late commit
        // that brought the record back would show in the last check.
        bed.Host.Advance(TimeSpan.FromSeconds(7));
        bed.RunUntil(() => bed.Host.Loop.Context.PendingCount == 0, "the game idle");

        Assert.Null(bed.Read("Users/" + id));
    }

    [Fact]
    public void TheDebugConsoleOffersTwoResetsTheFirstDeletesTheRecordForGoodAndTheNextStartMakesItAfresh()
    {
        var game = StartAnonymously();
        var id = game.UserData!.Id;
        Assert.False(bed.DebugConsole.IsVisible);
        // The two actions carry the same name and are told apart by position: 0 deletes the
        // record, 1 deletes it and ends the process.
        Assert.Equal([GameManager.ResetUserDataAction, GameManager.ResetUserDataAction], bed.DebugConsole.Actions.Select(a => a.Name));

        // Chosen in the console, on the main thread.
        bed.Host.Loop.Context.Post(_ => bed.DebugConsole.Run(0), null);
        bed.RunUntil(() => bed.Read("Users/" + id) == null, "the record deleted");
        // The running game goes on changing the player, and no later commit brings a partial record back.
        game.UserDataController!.AdjustCash(Quorvane.QDM.Modules.DataAndEnums.MoneyType.SoftCash, 5);
        bed.Host.Advance(TimeSpan.FromSeconds(7));
        Assert.Null(bed.Read("Users/" + id));
        // The first reset leaves the game running, in contrast to the second.
        Assert.Equal(0, bed.Application.Quits);

        var next = bed.Reload();
        // Still two actions after the reload: those of the ended scene are gone and haven't piled
        // up beside the new ones.
        Assert.Equal([GameManager.ResetUserDataAction, GameManager.ResetUserDataAction], bed.DebugConsole.Actions.Select(a => a.Name));
        bed.RunUntil(() => bed.LoginShown, "the login window");
        bed.Host.Click(bed.LoginWindow.Anonym!);
        bed.RunUntilRunning(next);
        // The reset removed the record but not the sign-in identity, so the new record is made
        // under the old id, with the default cash.
        Assert.Equal(id, next.UserData!.Id);
        Assert.Equal(bed.Assets.UserData.SoftCash, (int)bed.Read("Users/" + id)!["SoftCash"]!);
    }

    [Fact]
    public void TheSecondResetDeletesTheRecordAndEndsTheProcess()
    {
        var game = StartAnonymously();
        var id = game.UserData!.Id;

        // Chosen in the console, on the main thread.
        bed.Host.Loop.Context.Post(_ => bed.DebugConsole.Run(1), null);
        // The test stops as soon as the quit is asked for, so the check after it shows that the
        // record was already deleted by then.
        bed.RunUntil(() => bed.Application.Quits == 1, "the process ended");

        Assert.Null(bed.Read("Users/" + id));
    }

    [Fact]
    public void OnceRunningAPressOfTheSpinButtonSpinsTheMachineToItsRewards()
    {
        var game = StartAnonymously();
        // Read before the press, since the spin is taken from this count and the check expects
        // exactly one less.
        var spins = game.UserData!.SpinData.SpinCount.Value;
        var button = bed.Host.Scene.FindObjectOfType<Quorvane.QDM.Modules.UI.SpinButton.SpinButtonView>()!.SpinButton!;

        // The preloader's first fade-out, and past the name window a new player is offered.
        bed.Host.Advance(TimeSpan.FromSeconds(1));
        bed.Host.PressKey(Qdm.Platform.Engine.Input.Key.Escape);
        bed.Host.PointerDown(button);
        bed.Host.PointerUp(button);
        bed.Host.Advance(TimeSpan.FromSeconds(8));

        Assert.Equal(spins - 1, game.UserData.SpinData.SpinCount.Value);
        Assert.Single(bed.DesignEvents(), e => e == AnalyticsEvents.SpinEnd);
    }

    [Fact]
    public void OnceRunningTheConnectivityWatchFollowsTheDeviceASecondAtATime()
    {
        var game = StartAnonymously();
        bed.Host.Advance(TimeSpan.FromSeconds(2));
        Assert.True(bed.Process.Database.IsOnline);
        Assert.False(game.NetworkBlocker.Value);

        bed.Network.IsReachable = false;
        // A little over one probe period, so one probe falls due; its answer still needs frames to
        // come back, which the wait below runs.
        bed.Host.Advance(TimeSpan.FromSeconds(1.1));
        bed.RunUntil(() => !bed.Process.Database.IsOnline, "the database offline");
        Assert.True(game.NetworkBlocker.Value);
        Assert.True(bed.NoInternetWindow.SceneObject.ActiveSelf);

        bed.Network.IsReachable = true;
        // The same single period is enough for the way back: one probe with bytes puts the
        // database online, frees the blocker and hides the window.
        bed.Host.Advance(TimeSpan.FromSeconds(1.1));
        bed.RunUntil(() => bed.Process.Database.IsOnline, "the database online");
        Assert.False(game.NetworkBlocker.Value);
        Assert.False(bed.NoInternetWindow.SceneObject.ActiveSelf);
    }
}
