using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Whether a Raylib window can open here. Raylib aborts the process without a display, and ships no native
/// library for some machines (linux-arm64), so hosts, render tests and benches look first.
/// </summary>
public static class WindowSupport
{
    public static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static bool HasNativeLibrary() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out _);

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Missing()
    {
        if (!HasDisplay()) return "no display found (DISPLAY is not set)";
        if (!HasNativeLibrary()) return "no raylib native library for " + RuntimeInformation.RuntimeIdentifier;
        return null;
    }
}
