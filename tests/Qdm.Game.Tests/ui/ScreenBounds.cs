using Qdm.Platform.Engine.Drawing;

namespace Qdm.Game.Tests.UI;

internal static class ScreenBounds
{
    /// <summary>Everything the last frame drew on screen lies inside a screen of that size (1280 x 720 unless given).</summary>
    public static void AssertAllInside(RecordingRenderer renderer, float width = 1280, float height = 720) =>
        Assert.All(renderer.OnScreen, c => Assert.True(
            c.Bounds.X >= -1 && c.Bounds.Y >= -1 && c.Bounds.X + c.Bounds.Width <= width + 1 && c.Bounds.Y + c.Bounds.Height <= height + 1,
            c.Kind + " " + c.Sprite + c.Text + " at " + c.Bounds));
}
