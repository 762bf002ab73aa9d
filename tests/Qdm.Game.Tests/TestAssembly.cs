/*
 * Installs the stream-error check from a module initializer, which the runtime runs before any
 * test here.
 */
using System.Runtime.CompilerServices;

namespace Qdm.Game.Tests;

internal static class TestAssembly
{
#pragma warning disable CA2255 // run before any test, for the whole test assembly
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Initialize() => Qdm.TestSupport.FailOnStreamErrors.Install();
}
