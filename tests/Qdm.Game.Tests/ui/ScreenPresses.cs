using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using StbImageWriteSharp;

namespace Qdm.Game.Tests.UI;

/// <summary>
/// Presses as a player makes them: at the screen point of a widget that is shown and enabled, through the
/// event system's hit test, so a layer drawn over the widget takes the press instead. A press that cannot be
/// made fails with a picture of the last frame.
/// </summary>
internal static class ScreenPresses
{
    /// <summary>Where the pictures of failed screens go; CI keeps the folder.</summary>
    public static string ArtifactsFolder =>
        Environment.GetEnvironmentVariable("QDM_TEST_ARTIFACTS") is { Length: > 0 } folder
            ? folder
            : Path.Combine(AppContext.BaseDirectory, "artifacts");

    /// <summary>The widgets a press would reach now: shown, enabled, on screen and on top at their centre.</summary>
    public static List<Selectable> Pressable(HeadlessHost host) => PressableWidgets.Find(host.Scene);

    /// <summary>What a widget is called on screen: the texts under it, else its object's name.</summary>
    public static string Caption(Selectable widget) => PressableWidgets.Caption(widget);

    /// <summary>The pressable widget whose caption or object name is <paramref name="textOrName"/>, or null.</summary>
    public static Selectable? Find(HeadlessHost host, string textOrName) =>
        Pressable(host).FirstOrDefault(widget => Matches(widget, textOrName));

    /// <summary>Presses the widget called <paramref name="textOrName"/>; fails, with the frame saved, when no press reaches one.</summary>
    public static void Press(HeadlessHost host, string textOrName)
    {
        var widget = Find(host, textOrName);
        if (widget == null)
        {
            var shown = string.Join(", ", Pressable(host).Select(Caption));
            Assert.Fail("No press reaches \"" + textOrName + "\"; pressable now: [" + shown + "]; frame " + SaveFrame(host, "no-" + textOrName));
        }

        host.Click(host.ScreenPointOf(widget));
    }

    /// <summary>Presses a given widget at its centre; fails, with the frame saved, when something else takes the press there.</summary>
    public static void Press(HeadlessHost host, Selectable widget)
    {
        var point = host.ScreenPointOf(widget);
        if (!widget.IsActiveAndEnabled || !TakesPressAt(host, widget, point))
        {
            var hit = host.Scene.Events.Raycast(point);
            Assert.Fail(Caption(widget) + " does not take a press at " + point + "; it lands on " + (hit?.SceneObject.Name ?? "nothing")
                + "; frame " + SaveFrame(host, "no-" + widget.SceneObject.Name));
        }

        host.Click(point);
    }

    /// <summary>Writes the last recorded frame as a PNG (filled boxes in each call's colour) and returns its path.</summary>
    public static string SaveFrame(HeadlessHost host, string name)
    {
        var size = host.Scene.ScreenSize;
        var (width, height) = ((int)size.X, (int)size.Y);
        var pixels = new byte[width * height * 4];
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        foreach (var call in host.Renderer.OnScreen)
        {
            var color = call.Kind switch
            {
                DrawKind.Sprite => Tinted(call.Sprite ?? "", call.Color),
                _ => call.Color,
            };
            var alpha = call.Kind == DrawKind.Text ? Math.Min(color.A, 0.8f) : color.A;
            Fill(pixels, width, height, call.Bounds, color, alpha, outline: call.Kind == DrawKind.Sprite);
        }

        Directory.CreateDirectory(ArtifactsFolder);
        var safe = string.Concat(name.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' ? c : '_'));
        var path = Path.Combine(ArtifactsFolder, safe + ".png");
        using var stream = File.Create(path);
        new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, stream);
        return path;
    }

    private static bool Matches(Selectable widget, string textOrName) =>
        string.Equals(widget.SceneObject.Name, textOrName, StringComparison.OrdinalIgnoreCase)
        || string.Equals(Caption(widget), textOrName, StringComparison.OrdinalIgnoreCase);

    private static bool TakesPressAt(HeadlessHost host, Selectable widget, Vector2 point) =>
        PressableWidgets.TakesPressAt(host.Scene, widget, point);

    // A sprite has no pixels here: its name gives it a steady colour, so neighbours stay apart in the picture.
    private static Color Tinted(string sprite, Color tint)
    {
        // A hash of our own: the runtime's string hash changes from run to run.
        var hash = sprite.Aggregate(2166136261u, (h, c) => (h ^ c) * 16777619u);
        var baseColor = new Color(0.35f + (hash & 0xFF) / 400f, 0.35f + ((hash >> 8) & 0xFF) / 400f, 0.35f + ((hash >> 16) & 0xFF) / 400f);
        return new Color(baseColor.R * tint.R, baseColor.G * tint.G, baseColor.B * tint.B, tint.A);
    }

    private static void Fill(byte[] pixels, int width, int height, Rect bounds, Color color, float alpha, bool outline)
    {
        // Bounds run y up; picture rows run down.
        var x0 = Math.Clamp((int)bounds.X, 0, width);
        var x1 = Math.Clamp((int)(bounds.X + bounds.Width), 0, width);
        var y0 = Math.Clamp(height - (int)(bounds.Y + bounds.Height), 0, height);
        var y1 = Math.Clamp(height - (int)bounds.Y, 0, height);
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var edge = outline && (x == x0 || x == x1 - 1 || y == y0 || y == y1 - 1);
                var a = edge ? 1f : alpha;
                var i = (y * width + x) * 4;
                pixels[i] = Blend(pixels[i], edge ? 0 : color.R, a);
                pixels[i + 1] = Blend(pixels[i + 1], edge ? 0 : color.G, a);
                pixels[i + 2] = Blend(pixels[i + 2], edge ? 0 : color.B, a);
            }
        }
    }

    private static byte Blend(byte under, float over, float alpha) =>
        (byte)Math.Clamp(under * (1 - alpha) + over * 255 * alpha, 0, 255);
}
