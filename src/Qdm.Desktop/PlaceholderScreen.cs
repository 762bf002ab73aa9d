/*
 * Paints one frame of a loading screen straight through raylib, keeping no state between calls:
 * the spinner's position comes from the loop's clock.
 */
using System.Globalization;
using System.Numerics;
using Qdm.Platform.Engine;
using Raylib_cs;

namespace Qdm.Desktop;

/// <summary>The loader shown until the game scene exists: a title, a spinning loader and the frame rate.</summary>
internal sealed class PlaceholderScreen(GameLoop loop)
{
    /// <summary>
    /// Call it between BeginDrawing and EndDrawing; it neither begins nor presents the frame.
    /// </summary>
    public void Draw()
    {
        Raylib.ClearBackground(new Color(24, 20, 48, 255));
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        const string title = "QDM";
        var size = Raylib.MeasureText(title, 96);
        Raylib.DrawText(title, (w - size) / 2, h / 2 - 150, 96, new Color(255, 205, 60, 255));

        // In degrees: 240 a second is a full turn every 1.5 s at any frame rate, and the
        // 270-degree arc leaves a gap that makes the turning visible.
        var angle = loop.RealTimeSinceStartup * 240f;
        Raylib.DrawRing(new Vector2(w / 2f, h / 2f + 40), 34, 46, angle, angle + 270, 48, new Color(120, 200, 255, 255));

        const string loading = "Loading...";
        var ls = Raylib.MeasureText(loading, 32);
        Raylib.DrawText(loading, (w - ls) / 2, h / 2 + 110, 32, Color.RayWhite);

        var fps = string.Create(CultureInfo.InvariantCulture, $"{Raylib.GetFPS()} FPS");
        Raylib.DrawText(fps, 16, 16, 24, Color.Lime);
    }
}
