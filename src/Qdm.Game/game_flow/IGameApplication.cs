namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The application around the game: its frame pacing and its process.</summary>
public interface IGameApplication
{
    /// <summary>Frames waited for the display between two frames; 0 switches vertical sync off.</summary>
    int VSyncCount { get; set; }

    int TargetFrameRate { get; set; }

    /// <summary>Ends the process at once.</summary>
    void Quit();
}
