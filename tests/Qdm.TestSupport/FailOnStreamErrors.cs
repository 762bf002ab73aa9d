using System.Runtime.ExceptionServices;
using R3;

namespace Qdm.TestSupport;

public static class FailOnStreamErrors
{
    /// <summary>
    /// R3 hands an error it can't deliver (a subscriber that threw, a failure nobody subscribed to) to its
    /// unhandled-error handler, which the game points at its log. In tests that would let a fault pass
    /// unseen, so the error is thrown on where it was raised and fails the test that raised it. A test of
    /// that routing registers its own handler and puts this one back. Each test assembly installs it from
    /// its module initializer, before any test runs.
    /// </summary>
    public static void Install() => ObservableSystem.RegisterUnhandledExceptionHandler(static e => ExceptionDispatchInfo.Throw(e));
}
