/*
 * Passes the game's frame-pacing settings on to raylib and ends the process on request. Setters
 * act on the window at once, while getters return the last value set, 0 before that, and not
 * raylib's own state.
 */
using Quorvane.QDM.Modules.Controllers;
using Raylib_cs;

namespace Qdm.Desktop;

/// <summary>The desktop window's frame pacing and the process, as the game asks for them.</summary>
internal sealed class DesktopApplication : IGameApplication
{
    private int vSyncCount;
    private int targetFrameRate;

    public int VSyncCount
    {
        get => vSyncCount;
        set
        {
            vSyncCount = value;
            // A count of 2 is kept but acts like 1.
            if (value > 0) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public int TargetFrameRate
    {
        get => targetFrameRate;
        set
        {
            targetFrameRate = value;
            Raylib.SetTargetFPS(value);
        }
    }

    public int ExitCode { get; set; }

    public void Quit() => Environment.Exit(ExitCode);
}
