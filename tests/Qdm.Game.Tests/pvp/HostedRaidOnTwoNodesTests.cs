using System.Security.Cryptography;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The same raid loop with the two players on two server processes that share one PostgreSQL: each device
/// reaches its own node, and what one player writes reaches the other only through the database's write log.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.DisposeAsync.")]
public sealed class HostedRaidOnTwoNodesTests : HostedRaidTests
{
    private readonly PostgresTestDatabase database = new();

    protected override string? Missing => PostgresTestDatabase.Missing;

    protected override async Task<Uri[]> StartServersAsync()
    {
        // One signing key for both nodes, so a token one node gave is good at the other.
        var settings = new Dictionary<string, string?>(Settings) { ["Qdm:SigningKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) };
        Task<ServerProcess>[] starting = [ServerProcess.StartAsync(database.ConnectionString, settings), ServerProcess.StartAsync(database.ConnectionString, settings)];
        try
        {
            await Task.WhenAll(starting);
        }
        finally
        {
            // A node that came up is stopped with the test even when the other did not.
            foreach (var node in starting.Where(t => t.IsCompletedSuccessfully)) Keep(node.Result);
        }
        return [.. starting.Select(t => t.Result.BaseAddress)];
    }

    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        database.Dispose();
    }
}
