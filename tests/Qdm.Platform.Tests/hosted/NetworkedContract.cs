using Qdm.Platform.Tests.RealtimeDatabase;

namespace Qdm.Platform.Tests.Hosted;

/// <summary>The store's contract tests on the networked client, against the real server.</summary>
public static class NetworkedContract
{
    public sealed class Listeners : ListenerTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new NetworkFixture();
    }

    public sealed class Offline : OfflineTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new NetworkFixture();
    }

    public sealed class Order : OrderTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new NetworkFixture();
    }

    public sealed class PathsAndValues : PathAndValueTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new NetworkFixture();
    }

    public sealed class Writes : WriteTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => new NetworkFixture();
    }
}
