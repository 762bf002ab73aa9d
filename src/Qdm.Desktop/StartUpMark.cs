using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Windows;

namespace Qdm.Desktop;

/// <summary>
/// For the start-up benchmark: with <see cref="Variable"/> set, the game prints <see cref="Line"/> once the
/// first frame that shows the login window has been presented, then ends as if its window were closed.
/// </summary>
internal static class StartUpMark
{
    public const string Variable = "QDM_STARTUP_MARK";

    public const string Line = "startup: first frame of the login window";

    /// <summary>The loop's end condition: never true unless the benchmark asked for the mark.</summary>
    public static Func<bool> Watch(GameLoop loop, Scene scene)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable(Variable))) return static () => false;
        var drawn = false;
        // After the scene's own drawing: the window counts once it was active while the frame was drawn.
        loop.Draw += () => drawn |= scene.FindObjectOfType<LoginWindow>() != null;
        return () =>
        {
            if (!drawn) return false;
            Console.Out.WriteLine(Line);
            Console.Out.Flush();
            return true;
        };
    }
}
