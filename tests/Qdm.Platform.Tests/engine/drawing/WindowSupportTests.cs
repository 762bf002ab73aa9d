using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Tests.Engine.Drawing;

public sealed class WindowSupportTests
{
    [Theory]
    [InlineData(null, null, "DISPLAY is not set")]
    [InlineData("", "", "DISPLAY is not set")]
    // A display that is named but not there is what crashed raylib inside InitWindow.
    [InlineData(":987", null, "the display :987 can't be opened")]
    [InlineData(":987", "wayland-0", "the display :987 can't be opened")]
    [InlineData("not a display", null, "the display not a display can't be opened")]
    public void DisplayProblem_NamesWhyNoWindowCanOpen(string? display, string? wayland, string expected)
    {
        // Without an X11 library at all the reason says so after the same words.
        Assert.StartsWith(expected, WindowSupport.DisplayProblem(display, wayland));
    }

    [SkippableFact]
    public void DisplayProblem_TheTestsOwnDisplay_IsReachable()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Skip.If(string.IsNullOrEmpty(display), "no display");
        Assert.Null(WindowSupport.DisplayProblem(display, null));
    }
}
