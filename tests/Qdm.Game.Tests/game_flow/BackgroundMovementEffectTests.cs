using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.Controllers;

namespace Qdm.Game.Tests.game_flow;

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
    public void With_speeds_one_and_zero_the_texture_moves_one_width_a_second_and_never_wraps()
    {
        var image = Background("Background", 1, 0);

        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1f, image.UvRect.X, 2);
        host.Advance(TimeSpan.FromSeconds(1.5));

        Assert.Equal(2.5f, image.UvRect.X, 2);
        Assert.Equal(0f, image.UvRect.Y);
        Assert.Equal((1f, 1f), (image.UvRect.Width, image.UvRect.Height));
    }

    [Fact]
    public void Two_backgrounds_on_one_texture_scroll_on_their_own()
    {
        var slow = Background("Slow", 0.5f, 0);
        var up = Background("Up", 0, 2);

        host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal((0.5f, 0f), (MathF.Round(slow.UvRect.X, 2), slow.UvRect.Y));
        Assert.Equal((0f, 2f), (up.UvRect.X, MathF.Round(up.UvRect.Y, 2)));
        Assert.Same(slow.Texture, up.Texture);
    }

    [Fact]
    public void An_effect_given_an_image_scrolls_that_one()
    {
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
