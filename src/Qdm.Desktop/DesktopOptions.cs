/*
 * Turns the desktop host's command line into one immutable record. Parse reads the arguments left
 * to right, checks each value as it meets it and checks combinations after the loop, so the order
 * of options does not matter. Bad input throws ArgumentException with a message that says what is
 * accepted.
 */
using System.Globalization;

namespace Qdm.Desktop;

/// <summary>Command-line options of the desktop host.</summary>
/// <param name="Server">The server the game plays on; null: the embedded store on this machine.</param>
/// <param name="SocialUser">Who this player is on the server's social network; null: its first person.</param>
public sealed record DesktopOptions(string? ScreenshotPath, int Frames, string Scene = DesktopOptions.GameScene, Uri? Server = null, string? SocialUser = null)
{
    public const string GameScene = "game";
    public const string DemoScene = "demo";
    public const string MachineScene = "machine";

    public static DesktopOptions Parse(IReadOnlyList<string> args)
    {
        string? screenshot = null;
        var frames = 0;
        var scene = GameScene;
        Uri? server = null;
        string? socialUser = null;
        for (var i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                // Each case needs a following argument and steps over it with ++i. An option given
                // last without its value therefore falls through to the default case and is
                // reported as unknown.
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
                case "--server" when i + 1 < args.Count:
                    // Only absolute http and https addresses pass; a bare "localhost" is refused.
                    if (!Uri.TryCreate(args[++i], UriKind.Absolute, out server) || (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps))
                        throw new ArgumentException("--server takes the server's address, such as http://127.0.0.1:5080");
                    break;
                case "--social-user" when i + 1 < args.Count:
                    socialUser = args[++i];
                    if (socialUser.Length == 0) throw new ArgumentException("--social-user takes a person's id on the server's social network");
                    break;
                default:
                    throw new ArgumentException("unknown option " + args[i] + " (use --screenshot PATH --frames N --scene game|demo|machine --server URL --social-user ID)");
            }
        }
        // A screenshot without --frames gets 60 frames; without either option Frames stays 0, a
        // value --frames itself refuses.
        if (screenshot != null && frames == 0) frames = 60;
        // Checked after the loop, so --social-user may come before --server.
        if (socialUser != null && server == null) throw new ArgumentException("--social-user needs --server");
        return new DesktopOptions(screenshot, frames, scene, server, socialUser);
    }
}
