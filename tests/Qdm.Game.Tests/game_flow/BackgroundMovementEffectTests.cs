/*
 * Checks on a headless host that BackgroundMovementEffect shifts a RawImage's UvRect by speed
 * times elapsed seconds, without wrapping and without one image moving another that shows the same
 * texture. Background builds an object with an image and its effect; a test then advances the
 * host's clock and reads the rectangle.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.GameFlow;

public sealed class BackgroundMovementEffectTests
{
    private static readonly Texture2D Shared = new("shared", 4, 4);

    private readonly HeadlessHost host = new();

    private RawImage Background(string name, float speedX, float speedY)
    {
        var obj = host.Scene.CreateUIObject(name);
        var image = obj.AddComponent<RawImage>(i => i.Texture = Shared);
        obj.AddComponent<BackgroundMovementEffect>(e =>
        {
            e.speedX = speedX;
            e.speedY = speedY;
        });
        return image;
    }

    [Fact]
    public void WithSpeedsOneAndZeroTheTextureMovesOneWidthASecondAndNeverWraps()
    {
        var image = Background("Background", 1, 0);

        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1f, image.UvRect.X, 2);
        // The advances add up: 1 s and then 1.5 s at speed 1 give 2.5, where a wrapped offset
        // would read 0.5.
        host.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(2.5f, image.UvRect.X, 2);
        Assert.Equal(0f, image.UvRect.Y);
        Assert.Equal((1f, 1f), (image.UvRect.Width, image.UvRect.Height));
    }

    [Fact]
    public void TwoBackgroundsOnOneTextureScrollOnTheirOwn()
    {
        var slow = Background("Slow", 0.5f, 0);
        var up = Background("Up", 0, 2);

        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal((0.5f, 0f), (MathF.Round(slow.UvRect.X, 2), slow.UvRect.Y));
        Assert.Equal((0f, 2f), (up.UvRect.X, MathF.Round(up.UvRect.Y, 2)));
        Assert.Same(slow.Texture, up.Texture);
    }

    [Fact]
    public void AnEffectGivenAnImageScrollsThatOne()
    {
        // Other's own effect has zero speeds, so the movement below comes from Scroller's: 1 a
        // second for 0.5 s gives 0.5.
        var other = Background("Other", 0, 0);
        var obj = host.Scene.CreateObject("Scroller");
        obj.AddComponent<BackgroundMovementEffect>(e =>
        {
            e.image = other;
            e.speedY = 1;
        });

        host.Advance(TimeSpan.FromSeconds(0.5));

        Assert.Equal(0.5f, other.UvRect.Y, 2);
    }
}
