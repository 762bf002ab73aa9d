/*
 * Runs the SQLite storage against a real folder under the temp path: one transaction commits and a
 * second throws, then another storage opened on the same folder must show just the committed
 * writes.
 */
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Random;
using Qdm.Server.Storage;

namespace Qdm.Server.Tests.Storage;

public sealed class SqliteServerStorageTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so a test never meets another's database.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "qdm-server-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void ATransactionSeesItsOwnWritesCommitsThemTogetherAndSurvivesAReopen()
    {
        using (var storage = SqliteServerStorage.Open(folder, new FakeTimeProvider(), new SeededRandomSource(1)))
        {
            var seen = storage.Transact(t =>
            {
                t.Write("PvpPool/Rooms/0/u1", true);
                t.Write("PvpPool/RoomsMeta/Count", 1);
                return t.Read("PvpPool/Rooms/0").ChildrenCount;
            });
            Assert.Equal(1, seen);
            Assert.Throws<InvalidOperationException>(() => storage.Transact<int>(t =>
            {
                // The write precedes the throw, so u2 missing after the reopen proves a rollback.
                t.Write("PvpPool/Rooms/0/u2", true);
                throw new InvalidOperationException("refused");
            }));
        }
        using var reopened = SqliteServerStorage.Open(folder, new FakeTimeProvider(), new SeededRandomSource(1));
        var rooms = reopened.Transact(t => t.Read("PvpPool").Value);
        // Path segment 0 comes back as array index 0; comparing text makes property order count
        // too.
        Assert.Equal(JsonNode.Parse("""{"Rooms":[{"u1":true}],"RoomsMeta":{"Count":1}}""")!.ToJsonString(), rooms!.ToJsonString());
    }
}
