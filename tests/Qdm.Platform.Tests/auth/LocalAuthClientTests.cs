/*
 * Tests an authentication client that keeps its accounts and current user in a local state file.
 * The Device helper builds a client over one file per device name, so calling it twice with the
 * same name acts as an app restart, and different names act as separate devices. Social sign-in
 * goes through the nested token table, which the devices share. Ids come from a seeded random
 * source, which makes them repeatable.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Random;

namespace Qdm.Platform.Tests.Auth;

public sealed class LocalAuthClientTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-auth-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Two tokens lead to the same social user, so the tests can tell an id bound to the user from
    /// one bound to the token.
    /// </summary>
    private readonly SocialNetworkTokens tokens = new() { ["token-ann"] = "fb-ann", ["token-ann-2"] = "fb-ann", ["token-bob"] = "fb-bob" };

    public LocalAuthClientTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public async Task AnonymousIdentity_IsKeptAcrossSignOutAndRestarts()
    {
        var auth = Device("phone");
        Assert.Null(auth.CurrentUserId);

        var id = await auth.SignInAnonymouslyAsync();
        Assert.Equal(28, id.Length);
        Assert.Equal(id, auth.CurrentUserId);
        Assert.Equal(id, await auth.SignInAnonymouslyAsync());

        // A second client over the same file has nothing but that file to restore the user from.
        var restarted = Device("phone");
        Assert.Equal(id, restarted.CurrentUserId);
        restarted.SignOut();
        Assert.Null(restarted.CurrentUserId);

        // The sign-out itself is stored, so a restart finds no current user, yet the device's
        // anonymous id is kept and returned by the next anonymous sign-in.
        var afterSignOut = Device("phone");
        Assert.Null(afterSignOut.CurrentUserId);
        Assert.Equal(id, await afterSignOut.SignInAnonymouslyAsync());

        Assert.NotEqual(id, await Device("tablet").SignInAnonymouslyAsync());
    }

    [Fact]
    public async Task SocialSignIn_GivesOneIdPerSocialUser_OnEveryDevice()
    {
        var phone = Device("phone");
        var tablet = Device("tablet");

        // The devices have separate state files and different seeds, so equal ids for Ann cannot
        // come from storage or from the random draw. They have to follow from the social user.
        var ann = await phone.SignInWithSocialTokenAsync("token-ann");
        var annOnTablet = await tablet.SignInWithSocialTokenAsync("token-ann-2");
        var bob = await tablet.SignInWithSocialTokenAsync("token-bob");

        Assert.Equal(ann, annOnTablet);
        Assert.NotEqual(ann, bob);
        Assert.Equal(bob, tablet.CurrentUserId);
        Assert.Equal(ann, Device("phone").CurrentUserId);
        // The anonymous identity is separate from the social one, so signing in anonymously does
        // not hand back Ann's id.
        Assert.NotEqual(ann, await phone.SignInAnonymouslyAsync());
    }

    [Theory]
    [InlineData("forged")]
    [InlineData("")]
    public async Task RefusedSocialToken_FaultsTheTask_AndKeepsTheUser(string token)
    {
        var auth = Device("phone");
        var id = await auth.SignInAnonymouslyAsync();

        // The call stands outside the assertion on purpose: a refusal must arrive through the
        // returned task, and an exception thrown directly here would fail the test.
        var signIn = auth.SignInWithSocialTokenAsync(token);
        var error = await Assert.ThrowsAsync<AuthException>(() => signIn);

        Assert.Equal("invalid-credential", error.Code);
        Assert.Equal(id, auth.CurrentUserId);
    }

    [Fact]
    public async Task Email_CreatesOnce_SignsInWithTheRightPasswordOnly_AndKeepsNoPassword()
    {
        var auth = Device("phone");
        Assert.Empty(await auth.FetchSignInMethodsForEmailAsync("ann@example.org"));

        // Created with capitals and later looked up in lower case and with spaces around it, so
        // the address has to be normalised before it is compared.
        var id = await auth.CreateUserWithEmailAsync("Ann@Example.org", "s3cret-pass");
        Assert.Equal(id, auth.CurrentUserId);
        Assert.Equal([LocalAuthClient.PasswordMethod], await auth.FetchSignInMethodsForEmailAsync(" ann@example.org "));
        auth.SignOut();

        Assert.Equal(id, await auth.SignInWithEmailAsync("ann@example.org", "s3cret-pass"));
        Assert.Equal("wrong-password", (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAsync("ann@example.org", "guess1"))).Code);
        Assert.Equal("user-not-found", (await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithEmailAsync("bob@example.org", "s3cret-pass"))).Code);
        Assert.Equal("email-already-in-use", (await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAsync("ann@example.org", "other-pass"))).Code);
        Assert.Equal("weak-password", (await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAsync("bob@example.org", "123"))).Code);
        Assert.Equal("invalid-email", (await Assert.ThrowsAsync<AuthException>(() => auth.CreateUserWithEmailAsync("not-an-address", "s3cret-pass"))).Code);
        // Reads the raw file, because the client's own methods could not reveal a password stored
        // in plain text.
        Assert.DoesNotContain("s3cret-pass", File.ReadAllText(StateFile("phone")), StringComparison.Ordinal);
        // A fresh client has to check the password from what the file holds, without the password
        // itself being there.
        Assert.Equal(id, await Device("phone").SignInWithEmailAsync("ann@example.org", "s3cret-pass"));
    }

    [Fact]
    public async Task NewAccountIds_AreDrawnFromTheGivenSource_As28CharactersOfTheIdAlphabet()
    {
        LocalAuthClient Seeded(string device, int seed) => new(StateFile(device), tokens, new SeededRandomSource(seed));

        // Phone and tablet share seed 42 and get the same id, so neither the file path nor the
        // device influences the draw. Seed 43 gives another id.
        var anonymous = await Seeded("phone", 42).SignInAnonymouslyAsync();
        var sameSeed = await Seeded("tablet", 42).SignInAnonymouslyAsync();
        var otherSeed = await Seeded("laptop", 43).SignInAnonymouslyAsync();
        var email = await Seeded("desk", 44).CreateUserWithEmailAsync("ann@example.org", "s3cret-pass");

        Assert.Equal(anonymous, sameSeed);
        Assert.NotEqual(anonymous, otherSeed);
        // Stored accounts and the server's device accounts hold ids of this shape.
        foreach (var id in new[] { anonymous, otherSeed, email })
        {
            Assert.Equal(LocalAuthClient.UserIdLength, id.Length);
            Assert.All(id, c => Assert.Contains(c, LocalAuthClient.IdAlphabet));
        }
    }

    [Fact]
    public async Task Operations_CompleteAfterTheCallReturns()
    {
        var auth = Device("phone");
        // Continuations posted to this context wait in it until Pump runs them, which lets the
        // test observe the moment between the call and its completion.
        var context = new Qdm.Platform.Tasks.MainThreadSynchronizationContext();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        Task<string> signIn;
        try
        {
            signIn = auth.SignInAnonymouslyAsync();
        }
        finally
        {
            // Restored before the first await of the test, whose own continuation would otherwise
            // be posted to a context that nobody pumps.
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        // Neither the task nor the current user may change before Pump, so callers can attach
        // their handlers first.
        Assert.False(signIn.IsCompleted);
        Assert.Null(auth.CurrentUserId);
        context.Pump();
        Assert.Equal(auth.CurrentUserId, await signIn);
    }

    /// <summary>
    /// The cases cover broken JSON, JSON that is not an object, a user id of the wrong type, and
    /// ids containing a slash or a dot in each of the three places where the file holds ids.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"CurrentUserId\":\"abc")]
    [InlineData("null")]
    [InlineData("")]
    [InlineData("5")]
    [InlineData("{\"CurrentUserId\":7}")]
    [InlineData("{\"CurrentUserId\":\"a/b\"}")]
    [InlineData("{\"DeviceAnonymousUserId\":\"a.b\"}")]
    [InlineData("{\"EmailAccounts\":[{\"Email\":\"x@y.z\",\"UserId\":\"../u\"}]}")]
    public void UnreadableStateFile_StopsWithItsName_AndIsLeftUntouched(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StateFile("phone"))!);
        File.WriteAllText(StateFile("phone"), content);

        var error = Assert.Throws<AuthException>(() => Device("phone"));

        Assert.Equal("state-file-unreadable", error.Code);
        Assert.Contains(StateFile("phone"), error.Message, StringComparison.Ordinal);
        // The content must survive the failed start, since overwriting it with a fresh state would
        // lose whatever accounts could still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(StateFile("phone")));
    }

    [Fact]
    public void AStateFileThatIsAFolder_StopsWithItsName()
    {
        Directory.CreateDirectory(StateFile("phone"));

        var error = Assert.Throws<AuthException>(() => Device("phone"));

        Assert.Equal("state-file-unreadable", error.Code);
        Assert.Contains("is a folder", error.Message, StringComparison.Ordinal);
        Assert.True(Directory.Exists(StateFile("phone")));
    }

    private string StateFile(string device) => Path.Combine(folder, device, "auth.json");

    /// <summary>
    /// The seed is the length of the name: phone gives 5 and tablet gives 6, so their ids differ.
    /// Two names of equal length would draw the same ids, so a new test that needs distinct devices
    /// must choose names of different lengths.
    /// </summary>
    private LocalAuthClient Device(string device) => new(StateFile(device), tokens, new SeededRandomSource(device.Length));

    /// <summary>The social network's answers: which social user each access token belongs to.</summary>
    private sealed class SocialNetworkTokens : Dictionary<string, string>, ISocialTokenValidator
    {
        /// <summary>
        /// An unknown token gives null instead of an exception, and the client has to turn that
        /// into invalid-credential.
        /// </summary>
        public Task<string?> ValidateAsync(string accessToken) => Task.FromResult(TryGetValue(accessToken, out var id) ? id : null);
    }
}
