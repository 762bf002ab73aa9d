using System.Text.Json.Nodes;
using Qdm.Platform.Auth;
using Qdm.Platform.Random;
using Qdm.Server.Tests.Storage;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Rules;

/// <summary>A tree stored before the social index: the server's start enters its records once, true claims only.</summary>
public sealed class SocialIndexBuildTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly PostgresTestDatabase postgres = new();

    public void Dispose()
    {
        postgres.Dispose();
        folder.Dispose();
    }

    public static TheoryData<bool> Storages => [false, true];

    [SkippableTheory]
    [MemberData(nameof(Storages))]
    public async Task TheFirstStartEntersTheStoredSocialPlayersAndRefusesForgedRecords(bool onPostgres)
    {
        Skip.If(onPostgres && PostgresTestDatabase.Missing != null, PostgresTestDatabase.Missing);
        var mira = LocalAuthClient.SocialUserId("100002");
        await using (var first = await Start(onPostgres))
        {
            first.Storage.Transact(t =>
            {
                t.Write("Users/" + mira, Players.Record("Mira").With("FacebookId", "100002"));
                // An anonymous player who wrote Oskar's social id into his own record, as the rules let him.
                t.Write("Users/forger", Players.Record("Oskar?").With("FacebookId", "100003"));
                t.Write("Users/guest", Players.Record("Guest"));
                // As a tree of an earlier server version: no index at all.
                t.Write("SocialIndex", null);
                return 0;
            });
        }

        await using var second = await Start(onPostgres);

        Assert.Equal("""{"Built":true,"Ids":{"100002":"MIRA"}}""".Replace("MIRA", mira, StringComparison.Ordinal), second.Storage.Transact(t => t.Read("SocialIndex").GetRawJsonValue()));
    }

    private Task<ServerHost> Start(bool onPostgres) =>
        ServerHost.StartAsync(new ServerOptions(folder.Path, onPostgres ? postgres.ConnectionString : null), ["--urls", "http://127.0.0.1:0"], TimeProvider.System, new SeededRandomSource(1));
}
