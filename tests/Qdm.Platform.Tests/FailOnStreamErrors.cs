using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using R3;

namespace Qdm.Platform.Tests;

internal static class FailOnStreamErrors
{
    // R3 hands an error it can't deliver (a subscriber that threw, a failure nobody subscribed to) to its
    // unhandled-error handler, which the game points at its log. In tests that would let a fault pass
    // unseen, so the error is thrown on where it was raised and fails the test that raised it. A test of
    // that routing registers its own handler and puts this one back.
#pragma warning disable CA2255 // run before any test, for the whole test assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install() => ObservableSystem.RegisterUnhandledExceptionHandler(static e => ExceptionDispatchInfo.Throw(e));
}
