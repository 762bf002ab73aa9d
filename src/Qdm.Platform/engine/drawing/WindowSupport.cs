using System.Runtime.InteropServices;
using Raylib_cs;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Whether a Raylib window can open here. Raylib crashes the process when it can't reach a display (also
/// one that is named but not there), and ships no native library for some machines (linux-arm64), so
/// hosts, render tests and benches look first.
/// </summary>
public static class WindowSupport
{
    public static bool HasDisplay() => DisplayProblem() == null;

    /// <summary>Why no display can be reached, or null when one can.</summary>
    public static string? DisplayProblem() =>
        DisplayProblem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Why the X display <paramref name="display"/> (or, without one, the Wayland one) can't be reached, or null.</summary>
    public static string? DisplayProblem(string? display, string? waylandDisplay)
    {
        if (string.IsNullOrEmpty(display)) return string.IsNullOrEmpty(waylandDisplay) ? "DISPLAY is not set" : null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        return CanOpenX11(display) switch
        {
            true => null,
            false => "the display " + display + " can't be opened",
            null => "the display " + display + " can't be opened: the X11 library (libX11.so.6) is missing",
        };
    }

    public static bool HasNativeLibrary() =>
        NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out _);

    /// <summary>Why no window can open, or null when one can.</summary>
    public static string? Missing()
    {
        if (DisplayProblem() is { } display) return "no display found (" + display + ")";
        if (!HasNativeLibrary()) return "no raylib native library for " + RuntimeInformation.RuntimeIdentifier;
        return null;
    }

    // Opens and closes a connection of our own, as raylib's GLFW is about to: null when there is no X11 library.
    private static unsafe bool? CanOpenX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
            if (connection == 0) return false;
            ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
            return true;
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }
}
