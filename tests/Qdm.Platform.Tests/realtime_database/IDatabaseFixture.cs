using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;

namespace Qdm.Platform.Tests.RealtimeDatabase;

/// <summary>
/// What the store's contract tests need of a database: clients ("devices") with their own listeners and
/// offline state on one shared tree, a way to wait until everything sent so far has arrived everywhere, and a
/// restart of every device. The embedded store and the networked client each give one.
/// </summary>
public interface IDatabaseFixture : IDisposable
{
    /// <summary>The clock of the push keys.</summary>
    FakeTimeProvider Clock { get; }

    /// <summary>Where the clients log (listener exceptions, refusals).</summary>
    RecordingLog Log { get; }

    /// <summary>A new device; its offline queue is kept under its name, also across <see cref="Reopen"/>.</summary>
    IRealtimeDatabase Client(string name = "default");

    /// <summary>Waits until every write so far has reached the tree and every client's callbacks for it have run.</summary>
    Task Idle();

    /// <summary>
    /// The tree as the test's clients wrote it, read through <paramref name="db"/>: the root without what a
    /// server keeps there for itself (its device accounts). Null when nothing is written.
    /// </summary>
    Task<string?> Tree(IRealtimeDatabase db);

    /// <summary>A restart of every device: the clients are closed, what they keep on disk stays.</summary>
    void Reopen();
}
