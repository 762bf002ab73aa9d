using System.Security.Cryptography;
using Qdm.Server;
using Qdm.Server.Tests.Storage;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The same raid loop with the two players on two server nodes that share one PostgreSQL: each device reaches
/// its own node, and what one player writes reaches the other only through the database's write log.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.DisposeAsync.")]
public sealed class HostedRaidOnTwoNodesTests : HostedRaidTests
{
    private readonly PostgresTestDatabase database = new();

    protected override string? Missing => PostgresTestDatabase.Missing;

    protected override async Task<ServerHost[]> StartServersAsync()
    {
        // One signing key for both nodes, so a token one node gave is good at the other.
        var settings = new Dictionary<string, string?>(Settings) { ["Qdm:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        return
        [
            await ServerHost.StartOnFreePortAsync(settings, postgres: database.ConnectionString),
            await ServerHost.StartOnFreePortAsync(settings, postgres: database.ConnectionString),
        ];
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        database.Dispose();
    }
}
