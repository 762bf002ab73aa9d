using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.Controllers.Messages;
using Quorvane.QDM.Modules.UI.Windows;
using Quorvane.QDM.Modules.UserData;
using R3;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;
using TWL.Modules.RemoteData.Pvp;

namespace Quorvane.QDM.Modules.Controllers;

public sealed partial class GameManager
{
    /// <summary>Takes the login choice: asked in the login window unless the last social login gave a token.</summary>
    private async Task LoginScreen()
    {
        var choice = Process.SignedOutToGuest
            ? LoginType.Anonymous
            : string.IsNullOrEmpty(Process.Settings.GetString(FacebookLoggedInKey))
                ? await Windows.ShowLoginScreen()
                : LoginType.Facebook;
        Process.SignedOutToGuest = false;
        useFacebook = choice != LoginType.Anonymous;
        if (useFacebook) Analytics.PushDesignEvent(AnalyticsEvents.SocialFbTryToLogin, true);
        Windows.HideLoginScreen();
        Windows.ShowLoaderScreen(true);
    }

    /// <summary>Probes until a download brings bytes, with the no-internet window up while none do.</summary>
    private async Task CheckInternetConnection()
    {
        while (true)
        {
            try
            {
                var (_, bytes) = await Process.Web.GetAsync(connectivityProbeAddress);
                // Any answer counts, an error page too: the device reached a host.
                Windows.ShowNoInternetWindow(bytes.Length == 0);
                if (bytes.Length > 0) return;
            }
            catch (Exception e)
            {
                Windows.ShowNoInternetWindow(true);
                EngineLog.Exception(e);
            }

            // A probe that fails at once (no route, an unusable address) would otherwise go round without
            // ever letting the frame end: the next probe starts with the next frame.
            await Task.Yield();
        }
    }

    /// <summary>
    /// False when the social login gave no token, or failed afterwards and the player went back to the login
    /// choice; true when the player's data is ready.
    /// </summary>
    private async Task<bool> CreateUserData()
    {
        if (useFakeUserData) return await CreateLocalUserData();

        while (true)
        {
            var signedIn = false;
            try
            {
                if (!await CreateRemoteUserData(() => signedIn = true)) return false;
                // Only a sign-in that went all the way is remembered, so a failed one is not repeated at
                // every later start without asking.
                if (useFacebook) Process.Settings.SetString(FacebookLoggedInKey, FacebookLoggedInValue);
                return true;
            }
            catch (Exception e) when (useFacebook)
            {
                EngineLog.Exception(e, "The social sign-in failed: " + e.Message);
                if (!await OfferSignInRetry(signedIn)) return false;
            }
        }
    }

    /// <summary>
    /// After a failed social sign-in: the error window, and the loader again for a retry. Going back undoes
    /// this attempt's backend sign-in, so a guest choice then signs in as the guest of this device.
    /// </summary>
    private async Task<bool> OfferSignInRetry(bool signedInHere)
    {
        (userData as IDisposable)?.Dispose();
        userData = null;
        var text = Process.SocialProvider is { IsNetworkReady: false }
            ? SocialUnavailableText
            : SignInFailedText;
        Windows.ShowLoaderScreen(false);
        var retry = await Windows.ShowSignInError(text);
        if (retry)
        {
            Windows.ShowLoaderScreen(true);
            return true;
        }

        if (signedInHere && Process.RemoteApiProvider?.AuthModule is { IsLogged: true } auth)
        {
            try
            {
                await auth.Logout();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e, "The backend sign-out after a failed social sign-in failed");
            }
        }
        return false;
    }

    private async Task<bool> CreateRemoteUserData(Action signedIn)
    {
        var start = Now;
        if (Process.RemoteApiProvider == null)
        {
            var provider = new FirebaseRemoteApiProvider(Process.Database, Process.AuthClient);
            Process.RemoteApiProvider = provider;
            SendTiming(AnalyticsEvents.TimeInitFirebase, start);

            start = Now;
            await provider.Init();
            Process.PvpApi = new FirebasePvpQueries(Objects(provider), Process.CloudFunctions);
            var social = new FBSocialProvider(Process.SocialNetwork, Process.Web, Process.SocialConfig.WebRootUri);
            Process.SocialProvider = social;
            await social.Initialize();
            SendTiming(AnalyticsEvents.TimeInitSocialProvider, start);
        }

        var backend = Process.RemoteApiProvider;
        if (useFacebook && !await SocialLogin()) return false;

        start = Now;
        var auth = backend.AuthModule ?? throw new InvalidOperationException("The backend has no authentication module.");
        if (!auth.IsLogged)
        {
            IAuthToken token = useFacebook ? new FacebookAuthToken(Process.SocialNetwork.CurrentAccessToken!) : new AnonymousAuthToken();
            await auth.Login(token);
            signedIn();
            disposables.Add(Disposable.Create(auth, static module => Unawaited.Start(module.Logout, "the sign-out")));
        }

        // The id names the player's record and inbox: it must be one key, or it would reach into another's.
        var userId = auth.CurrentUserId;
        if (!TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteKeys.IsSingleKey(userId))
        {
            throw new StartUpFailureException(
                ExitCodes.SignInFile,
                "The sign-in can't be used",
                $"The sign-in gave the user id \"{userId}\", which can't name a player record. Nothing was written; restore the sign-in file from a backup.");
        }
        mutableObjectsBuilder = new MutableObjectsBuilder(Objects(backend), Process.CommitClock, Process.Worker);
        userData = await mutableObjectsBuilder.CreateUserProfile(userId, Configuration.UserData, sync: true)
            ?? throw new InvalidOperationException("The player's record could be neither loaded nor created.");
        if (useFacebook)
        {
            var me = Process.SocialProvider?.SocialAdapter?.MySocialUserProfile
                ?? throw new InvalidOperationException("The social login gave no profile.");
            userData.FacebookId.Value = me.UserId ?? string.Empty;
            userData.UserName.Value = me.UserName ?? string.Empty;
            // Friends find him by his entry; not awaited, and a failed write is logged (the next sign-in writes it again).
            if (!string.IsNullOrEmpty(me.UserId)) Unawaited.Start(() => new SocialIndexQueries(Objects(backend)).Claim(me.UserId, userId), "claiming the social id");
        }
        SendTiming(AnalyticsEvents.TimeBuildUserdata, start);

        if (userData.ActiveSlotsCount > 2)
            await (Process.PvpApi ?? throw new InvalidOperationException("The PvP pool is not set up.")).RegisterUserForPvp(userData.Id);
        LogSignedIn();
        return true;
    }

    /// <summary>Logs in to the social network, then loads the friends and starts their avatar downloads.</summary>
    private async Task<bool> SocialLogin()
    {
        var social = Process.SocialProvider ?? throw new InvalidOperationException("The social provider is not set up.");
        var start = Now;
        Process.Settings.DeleteKey(FacebookLoggedInKey);
        if (await social.Login() == null)
        {
            // Not the player's cancel: the network could not even be set up, and he is told so.
            if (!social.IsNetworkReady) throw new InvalidOperationException("The social network can't be reached.");
            return false;
        }

        Analytics.PushDesignEvent(AnalyticsEvents.SocialFbSuccess, true);
        SendTiming(AnalyticsEvents.TimeLoginFb, start);

        start = Now;
        await social.GetFriends();
        foreach (var friend in social.Friends ?? [])
        {
            if (friend.UserId is not { } id || friend.UserAvatar is not { } avatar || Cache.PlayersFacebookAvatars.ContainsKey(id)) continue;
            var avatars = Cache.PlayersFacebookAvatars;
            // Not awaited: the picture lands in the cache whenever it arrives; a failed one adds nothing.
            Unawaited.Start(async () => avatars.TryAdd(id, await avatar.GetAvatar()), "the download of a friend's picture");
        }
        SendTiming(AnalyticsEvents.TimeGetFbFriends, start);
        return true;
    }

    /// <summary>The local-player path: a player from the configuration's defaults, and no backend at all.</summary>
    private Task<bool> CreateLocalUserData()
    {
        var start = Now;
        if (Process.RemoteApiProvider == null)
        {
            Process.RemoteApiProvider = new FirebaseRemoteApiProvider(Process.Database, Process.AuthClient);
            SendTiming(AnalyticsEvents.TimeInitFirebase, start);
        }

        Process.SetUpLocalPlayer();

        userData = new UserData.UserData(Configuration.UserData);
        LogSignedIn();
        return Task.FromResult(true);
    }

    internal const string SignInFailedText = "Signing in with your friends did not work. Try again, or go back to the login choice.";

    internal const string SocialUnavailableText = "The social network can't be reached. Try again, or go back and play as a guest.";

    private void LogSignedIn() =>
        EngineLog.Info("Firebase User ID " + Player.Id + " Facebook User ID " + Player.FacebookId.Value);

    private static TWL.Modules.RemoteData.RemoteDataAbstracts.RemoteObjectsProvider Objects(IRemoteApiProvider provider) =>
        provider.RemoteObjectsProvider ?? throw new InvalidOperationException("The backend is not initialised.");
}
