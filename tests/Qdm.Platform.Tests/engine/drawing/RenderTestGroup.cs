using System.Runtime.InteropServices;

namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>Tests that open a window share one collection so they never run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderTestGroup : ICollectionFixture<HeldDisplay>
{
    public const string Name = "Render";
}

/// <summary>
/// A connection to the X display held while the window tests run. An X server that is not told otherwise
/// resets when its last client leaves, and a window opened during that reset got no OpenGL functions: raylib
/// crashed the test process inside InitWindow. With this one connection open, the server never sees its last
/// client leave between two tests' windows.
/// </summary>
public sealed unsafe class HeldDisplay : IDisposable
{
    private readonly nint close;
    private readonly nint connection;

    public HeldDisplay()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display) || !NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out close)) return;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            connection = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(name);
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
        }
    }

    public void Dispose()
    {
        if (connection != 0) ((delegate* unmanaged[Cdecl]<nint, int>)close)(connection);
    }
}
