using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using unsafe Callback = delegate* unmanaged[Cdecl]<nint, int, int, int, void>;

namespace Qdm.Platform.Engine.Input;

/// <summary>
/// Every press and release of the window's mouse buttons, in order, with the pointer where it was. Raylib
/// keeps only each button's state at the end of a frame, so a click whose press and release reach the
/// window within one frame (a touchpad tap, a quick click) looks like nothing happened. This sits in front of
/// raylib's own button callback inside its GLFW, keeps each edge, and hands it on unchanged.
/// </summary>
internal static unsafe class MouseButtonEdges
{
    private const int Release = 0;
    private const int Press = 1;

    private static readonly List<Edge> Queue = [];
    private static nint hookedWindow;
    private static Callback raylibCallback;

    public readonly record struct Edge(MouseButton Button, bool Pressed, Vector2 Position);

    /// <summary>Hooks the window raylib has open now; false when the hook can't be placed (then only frame states are known).</summary>
    public static bool Install()
    {
        var window = (nint)Raylib.GetWindowHandle();
        if (window == 0) return false;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out var library))
            return false;
        var setCallback = NativeSymbols.Find("libraylib.so", library, "InitWindow", "glfwSetMouseButtonCallback");
        if (setCallback == 0) return false;
        var set = (delegate* unmanaged[Cdecl]<nint, Callback, Callback>)setCallback;
        Callback hook = &OnButton;
        var previous = set(window, hook);
        // Asked twice for one window (or a new window at a freed one's address): the hook is already in front.
        if ((nint)previous == (nint)hook) return raylibCallback != null;
        if (previous == null)
        {
            // Without raylib's own callback behind it the hook would starve raylib's button state: put it back.
            set(window, null);
            return false;
        }
        raylibCallback = previous;
        hookedWindow = window;
        Queue.Clear();
        return true;
    }

    /// <summary>Moves the edges seen since the last call into <paramref name="into"/>.</summary>
    public static void Drain(List<Edge> into)
    {
        into.AddRange(Queue);
        Queue.Clear();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // raylib's callback first, so the position and state read below are those the edge left behind.
        if (raylibCallback != null) raylibCallback(window, button, action, mods);
        if (window != hookedWindow || button is < 0 or > (int)MouseButton.Middle || action is not (Press or Release)) return;
        // Bounded, so a window nobody drains (a test that never ticks) can't grow without end.
        if (Queue.Count < 256) Queue.Add(new Edge((MouseButton)button, action == Press, Raylib.GetMousePosition()));
    }
}
