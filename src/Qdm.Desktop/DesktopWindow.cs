using Quorvane.QDM.Modules.Desktop;
using Raylib_cs;

namespace Qdm.Desktop;

/// <summary>The raylib window: fullscreen as a borderless window over the monitor, and closing as its close button does.</summary>
internal sealed class DesktopWindow : IDesktopWindow
{
    public bool Fullscreen
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    /// <summary>Set by the settings' Quit: the loop ends at the end of the frame, and the game saves.</summary>
    public bool CloseRequested { get; private set; }

    public void Close() => CloseRequested = true;
}
