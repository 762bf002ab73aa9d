namespace Quorvane.QDM.Modules.Desktop;

/// <summary>The window the game runs in, as the settings and the keys reach it.</summary>
public interface IDesktopWindow
{
    bool Fullscreen { get; set; }

    /// <summary>Asks the window to close the way its close button does: the game saves and the process ends.</summary>
    void Close();
}

/// <summary>No window: the headless host's, which only remembers what it was asked.</summary>
public sealed class HeadlessDesktopWindow : IDesktopWindow
{
    public bool Fullscreen { get; set; }

    public int Closes { get; private set; }

    public void Close() => Closes++;
}
