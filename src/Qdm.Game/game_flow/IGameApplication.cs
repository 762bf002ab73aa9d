namespace Quorvane.QDM.Modules.Controllers;

/// <summary>The application around the game: its frame pacing and its process.</summary>
public interface IGameApplication
{
    /// <summary>Frames waited for the display between two frames; 0 switches vertical sync off.</summary>
    int VSyncCount { get; set; }

    int TargetFrameRate { get; set; }

    /// <summary>The code the process ends with: 0, unless the start-up failed and set its own.</summary>
    int ExitCode { get; set; }

    /// <summary>Ends the process at once, with <see cref="ExitCode"/>.</summary>
    void Quit();
}
