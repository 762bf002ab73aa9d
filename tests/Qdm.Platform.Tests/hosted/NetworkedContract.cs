/*
 * Runs the store's shared contract tests over the network, once against a server with its default
 * store and once against one on PostgreSQL. The nested classes add no tests: each inherits them
 * from its base class and supplies only the fixture, through NewFixture. A new behaviour therefore
 * belongs in the base class, where both groups pick it up.
 */
using Qdm.Platform.Tests.RealtimeDatabase;

namespace Qdm.Platform.Tests.Hosted;

/// <summary>The store's contract tests on the networked client, against the real server.</summary>
public static class NetworkedContract
{
    public sealed class Listeners : ListenerTests
    {
        /// <summary>
        /// The restartable argument is ignored; a NetworkFixture is built the same way for either
        /// value.
        /// </summary>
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

/// <summary>The store's contract tests on the networked client, against a server whose tree is in PostgreSQL.</summary>
public static class PostgresContract
{
    public sealed class Listeners : ListenerTests
    {
        /// <summary>
        /// OnPostgres skips the test before building anything when no test database is available.
        /// Otherwise each call creates a PostgresTestDatabase, which the fixture disposes after the
        /// server has stopped.
        /// </summary>
        protected override IDatabaseFixture NewFixture(bool restartable = false) => NetworkFixture.OnPostgres();
    }

    public sealed class Offline : OfflineTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => NetworkFixture.OnPostgres();
    }

    public sealed class Order : OrderTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => NetworkFixture.OnPostgres();
    }

    public sealed class PathsAndValues : PathAndValueTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => NetworkFixture.OnPostgres();
    }

    public sealed class Writes : WriteTests
    {
        protected override IDatabaseFixture NewFixture(bool restartable = false) => NetworkFixture.OnPostgres();
    }
}
