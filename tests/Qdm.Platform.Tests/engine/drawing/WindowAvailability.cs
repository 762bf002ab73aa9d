using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>Why a window can't open here, or null when it can (a display and raylib's native library).</summary>
internal static class WindowAvailability
{
    public static string? Missing()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display (run the tests under xvfb-run for the render tests)";
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out _))
            return "no raylib native library for " + RuntimeInformation.RuntimeIdentifier;
        return null;
    }
}
