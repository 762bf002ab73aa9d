using System.Globalization;

namespace Qdm.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
public sealed record DesktopOptions(string? ScreenshotPath, int Frames, string Scene = DesktopOptions.GameScene)
{
    public const string GameScene = "game";
    public const string DemoScene = "demo";
    public const string MachineScene = "machine";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? screenshot = null;
        var frames = 0;
        var scene = GameScene;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--screenshot" when i + 1 < args.Count:
                    screenshot = args[++i];
                    break;
                case "--frames" when i + 1 < args.Count:
                    if (!int.TryParse(args[++i], NumberStyles.Integer, CultureInfo.InvariantCulture, out frames) || frames < 1)
                        throw new ArgumentException("--frames takes a whole number above 0");
                    break;
                case "--scene" when i + 1 < args.Count:
                    scene = args[++i];
                    if (scene is not (GameScene or DemoScene or MachineScene))
                        throw new ArgumentException("--scene takes " + GameScene + ", " + DemoScene + " or " + MachineScene);
                    break;
                default:
                    throw new ArgumentException("unknown option " + args[i] + " (use --screenshot PATH --frames N --scene game|demo|machine)");
            }
        }
        if (screenshot != null && frames == 0) frames = 60;
        return new DesktopOptions(screenshot, frames, scene);
    }
}
