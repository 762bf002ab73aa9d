/*
 * Signs in to LocalAuthClient with tokens from the fixture's network and checks which ones it
 * accepts. Tokens come either from a login through the client or straight from IssueToken. The
 * failure tests first obtain a token and then revoke it or make the network unreachable, so that
 * the token itself was good when issued.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Random;

namespace Qdm.Platform.Tests.SocialNetwork;

/// <summary>The local authentication service signing in with the local network's tokens.</summary>
public sealed class SocialSignInTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("social-auth-").FullName;
    private readonly SocialNetworkFixture fixture = new();

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Every call makes a new client over the same file, network and seed. A test that follows one
    /// client's current user must therefore keep the instance, as the last test does.
    /// </summary>
    private LocalAuthClient Auth() => new(Path.Combine(folder, "auth.json"), fixture.Network, new SeededRandomSource(1));

    [Fact]
    public async Task AnIssuedToken_SignsIn_WithAnIdStableForTheSocialUser()
    {
        var first = fixture.LogIn("user_friends").AccessToken!;
        var second = fixture.LogIn("user_friends").AccessToken!;

        var id = await Auth().SignInWithSocialTokenAsync(second.TokenString);
        // A third token, issued without a login or permissions, still leads to the same id, so the
        // id follows the social user and not the token.
        var again = await Auth().SignInWithSocialTokenAsync(fixture.Network.IssueToken([]).TokenString);

        Assert.NotEqual(first.TokenString, second.TokenString);
        Assert.Equal(id, again);
    }

    [Theory]
    [InlineData("LSN0000")]
    [InlineData("revoked")]
    public async Task AForgedOrRevokedToken_DoesNotSignIn(string kind)
    {
        // The forged case uses its own name as the token; the revoked case takes a real one and
        // logs out afterwards.
        var token = kind == "revoked" ? fixture.LogIn().AccessToken!.TokenString : kind;
        if (kind == "revoked") fixture.Client.LogOut();

        await Assert.ThrowsAsync<AuthException>(() => Auth().SignInWithSocialTokenAsync(token));
    }

    [Fact]
    public async Task AnUnreachableNetwork_FailsTheCheck_RatherThanCallingTheTokenForged()
    {
        var token = fixture.Network.IssueToken([]).TokenString;
        fixture.Network.IsReachable = false;

        await Assert.ThrowsAsync<HttpRequestException>(() => fixture.Network.ValidateAsync(token));
    }

    [Fact]
    public async Task SignIn_WhileTheNetworkIsUnreachable_IsAnAuthFailure_AndKeepsTheUser()
    {
        var auth = Auth();
        var id = await auth.SignInAnonymouslyAsync();
        var token = fixture.Network.IssueToken([]).TokenString;
        fixture.Network.IsReachable = false;

        // The network's HttpRequestException is wrapped here in an AuthException with its own
        // code, while a direct ValidateAsync call lets it through bare.
        var error = await Assert.ThrowsAsync<AuthException>(() => auth.SignInWithSocialTokenAsync(token));

        Assert.Equal("network-request-failed", error.Code);
        Assert.IsType<HttpRequestException>(error.InnerException);
        // The anonymous user from before has to survive the failed attempt.
        Assert.Equal(id, auth.CurrentUserId);
    }
}
