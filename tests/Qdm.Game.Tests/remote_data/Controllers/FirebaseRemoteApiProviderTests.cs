/*
 * Checks that Init creates the authentication module first and the remaining services after it,
 * all sharing that one module, and that a failure in authentication leaves the rest unset.
 */
using Qdm.Platform.Auth;
using Qdm.Platform.Random;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.RemoteData.Controllers;

public sealed class FirebaseRemoteApiProviderTests : IDisposable
{
    private readonly RemoteStoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task Init_BuildsAndWiresTheServices_WithoutSigningIn()
    {
        var provider = new FirebaseRemoteApiProvider(fixture.Client(), () => new LocalAuthClient(Path.Combine(fixture.Folder, "auth.json"), new NoSocial(), new SeededRandomSource(1)));
        Assert.Null(provider.AuthModule);
        Assert.Null(provider.MessagesService);

        // Init starts authentication but signs nobody in, so the module exists while IsLogged
        // stays false.
        await provider.Init();

        Assert.False(provider.AuthModule!.IsLogged);
        Assert.Same(provider.MessageStorage, provider.MessagesService!.MessageStorage);
        Assert.Same(provider.AuthModule, provider.MessagesService!.AuthModule);
        Assert.NotNull(provider.RemoteObjectsProvider);
        Assert.NotNull(provider.BatchUpdater);
    }

    [Fact]
    public async Task FailingAuthentication_StopsInit_WithOnlyTheAuthModuleSet()
    {
        // The factory throws when Init asks for the client, not in the constructor. The module is
        // assigned before that, so it is the one property set afterwards.
        var provider = new FirebaseRemoteApiProvider(fixture.Client(), () => throw new IOException("no auth"));

        await Assert.ThrowsAsync<IOException>(() => provider.Init());

        Assert.NotNull(provider.AuthModule);
        Assert.Null(provider.MessagesService);
        Assert.Null(provider.MessageStorage);
        Assert.Null(provider.RemoteObjectsProvider);
        Assert.Null(provider.BatchUpdater);
    }

    /// <summary>
    /// Answers null for each token, so no token yields a social id.
    /// </summary>
    private sealed class NoSocial : ISocialTokenValidator
    {
        public Task<string?> ValidateAsync(string accessToken) => Task.FromResult<string?>(null);
    }
}
