using Qdm.Platform.Engine.Drawing;

namespace Qdm.Game.Tests.ui;

internal static class ScreenBounds
{
    /// <summary>Everything the last frame drew on screen lies inside a 1280 x 720 screen.</summary>
    public static void AssertAllInside(RecordingRenderer renderer) =>
        Assert.All(renderer.OnScreen, c => Assert.True(
            c.Bounds.X >= -1 && c.Bounds.Y >= -1 && c.Bounds.X + c.Bounds.Width <= 1281 && c.Bounds.Y + c.Bounds.Height <= 721,
            c.Kind + " " + c.Text + " at " + c.Bounds));
}
