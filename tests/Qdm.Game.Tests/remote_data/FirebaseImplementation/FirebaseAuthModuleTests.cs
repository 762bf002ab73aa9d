/*
 * Checks how the authentication module turns each kind of credential into a user id, using a local
 * client that keeps its accounts in a file per device. Module builds and initialises the module
 * over the test's own folder, and the stub validator decides which social tokens are good.
 * Failures are expected through the returned task, and secrets must not reach the log.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.SocialNetwork;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.Authorization;
using TWL.Modules.RemoteData.FirebaseImplementation;

namespace Qdm.Game.Tests.RemoteData.FirebaseImplementation;

public sealed class FirebaseAuthModuleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own folder and no accounts
    /// carry over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-auth-" + Guid.NewGuid().ToString("N"));
    private readonly StubSocialTokens tokens = new();
    /// <summary>
    /// One sequence shared by the modules of a test. With a source each, two devices would draw the
    /// same numbers, and equal ids would prove nothing.
    /// </summary>
    private readonly SeededRandomSource accounts = new(3);

    public FirebaseAuthModuleTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The device name picks the account file, so "here" and "there" are two devices with nothing
    /// on disk in common.
    /// </summary>
    private async Task<FirebaseAuthModule> Module(string device = "device")
    {
        var module = new FirebaseAuthModule(() => new LocalAuthClient(Path.Combine(folder, device + ".json"), tokens, accounts));
        await module.Init();
        return module;
    }

    private static SocialAccessToken Token(string text, string socialId) => new(text, socialId, ["public_profile"], []);

    [Fact]
    public async Task Anonymous_GivesTheSameIdAgainOnThisDevice_AfterSignOut()
    {
        var auth = await Module();
        Assert.False(auth.IsLogged);
        // Without a login, reading the id throws instead of giving null.
        Assert.ThrowsAny<Exception>(() => auth.CurrentUserId);

        await auth.Login(new AnonymousAuthToken());
        var first = auth.CurrentUserId;
        await auth.Logout();
        Assert.False(auth.IsLogged);
        Assert.ThrowsAny<Exception>(() => auth.CurrentUserId);

        await auth.Login(new AnonymousAuthToken());
        Assert.Equal(first, auth.CurrentUserId);
        // A second login without a sign-out in between must also keep the id.
        await auth.Login(new AnonymousAuthToken());
        Assert.Equal(first, auth.CurrentUserId);
    }

    [Fact]
    public async Task SocialToken_GivesAnIdStableForThatSocialUser_AndLogsIt()
    {
        using var _ = EngineLog.Capture(out var log);
        // Two different tokens stand for one social user, so the equal ids below come from the
        // user and not from the token text.
        tokens.Valid["good-token"] = "fb-42";
        tokens.Valid["other-device-token"] = "fb-42";
        var here = await Module("here");
        var there = await Module("there");

        await here.Login(new FacebookAuthToken(Token("good-token", "fb-42")));
        await there.Login(new FacebookAuthToken(Token("other-device-token", "fb-42")));

        Assert.Equal(here.CurrentUserId, there.CurrentUserId);
        Assert.Contains(log.Entries, e => e.Message == "Firebase fb login complete :: UserID :: " + here.CurrentUserId);
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("good-token", StringComparison.Ordinal));
    }

    [Fact]
    public async Task RefusedSocialToken_FaultsTheTask()
    {
        var auth = await Module();

        // Called outside the assertion on purpose: a refusal thrown by the call itself, instead of
        // through the task, would fail the test here.
        var login = auth.Login(new FacebookAuthToken(Token("forged", "fb-1")));

        await Assert.ThrowsAnyAsync<AuthException>(() => login);
        Assert.False(auth.IsLogged);
    }

    [Fact]
    public async Task UnknownOrNullCredential_FaultsWithNotImplemented_WithoutThrowingAtTheCall()
    {
        var auth = await Module();

        // Both calls are made before either is awaited, so an exception thrown directly by Login
        // would end the test at this point, for null as well.
        var unknown = auth.Login(new OtherToken());
        var none = auth.Login(null!);

        await Assert.ThrowsAsync<NotImplementedException>(() => unknown);
        await Assert.ThrowsAsync<NotImplementedException>(() => none);
    }

    [Fact]
    public async Task Email_CreatesTheAccountOnce_ThenSignsIn_AndARefusedPasswordFaults()
    {
        using var _ = EngineLog.Capture(out var log);
        var auth = await Module();

        await auth.Login(new EmailAuthToken("p@example.com", "secret-1"));
        var created = auth.CurrentUserId;
        await auth.Logout();
        // The same address and password now find the existing account, so the id must match the
        // one from the first login.
        await auth.Login(new EmailAuthToken("p@example.com", "secret-1"));

        Assert.Equal(created, auth.CurrentUserId);
        await auth.Logout();
        // A wrong password for a known address has to fault instead of creating another account.
        await Assert.ThrowsAnyAsync<AuthException>(() => auth.Login(new EmailAuthToken("p@example.com", "wrong")));
        Assert.DoesNotContain(log.Entries, e => e.Message.Contains("secret-1", StringComparison.Ordinal));
        Assert.Contains(log.Entries, e => e.Message.Contains("p@example.com", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Init_FailsWhenTheClientCannotBeHad()
    {
        // The constructor only keeps the factory. Its exception comes out when Init calls it.
        var auth = new FirebaseAuthModule(() => throw new IOException("no client"));

        await Assert.ThrowsAsync<IOException>(() => auth.Init());
    }

    private sealed class OtherToken : IAuthToken
    {
    }

    /// <summary>Stands for the social network's token check.</summary>
    private sealed class StubSocialTokens : ISocialTokenValidator
    {
        public Dictionary<string, string> Valid { get; } = [];

        /// <summary>
        /// An unlisted token gives null, which the client treats as a refusal; that is how "forged"
        /// fails.
        /// </summary>
        public Task<string?> ValidateAsync(string accessToken) =>
            Task.FromResult(Valid.TryGetValue(accessToken, out var id) ? id : null);
    }
}
