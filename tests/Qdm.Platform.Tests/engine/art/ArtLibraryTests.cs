/*
 * Checks the drawn pictures of the art library: that symbols can be told apart, that no picture is
 * blank, and that painting is lazy and happens once. A texture is painted when its pixels are
 * first read, possibly by several threads together, or ahead of time through PaintAll. Average
 * reduces a sprite to its mean colour and coverage, which the first test compares.
 */
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Demo;
using Qdm.Platform.Engine.Drawing;

namespace Qdm.Platform.Tests.Engine.Art;

public sealed class ArtLibraryTests
{
    /// <summary>
    /// Weights each colour by its alpha, so clear pixels do not darken the mean: one opaque red
    /// pixel and one clear pixel give pure red with a coverage of 0.5. A fully clear picture
    /// divides zero by zero and yields NaN colours, which fail the comparison, and a coverage of 0.
    /// </summary>
    private static (float R, float G, float B, float Coverage) Average(Sprite sprite)
    {
        var t = (Texture2D)sprite.Texture;
        float r = 0, g = 0, b = 0, a = 0;
        for (var y = 0; y < t.Height; y++)
        {
            for (var x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R * c.A;
                g += c.G * c.A;
                b += c.B * c.A;
                a += c.A;
            }
        }
        return (r / a, g / a, b / a, a / (t.Width * t.Height));
    }

    [Fact]
    public void Symbols_DifferAtAGlance_AndEveryNameDraws()
    {
        var art = new ArtLibrary();
        var looks = EngineDemo.Symbols.Select(n => Average(art.Get(n))).ToList();
        // Compares each pair once. The difference is summed over the three channels, so a small
        // shift in each can be enough.
        for (var i = 0; i < looks.Count; i++)
        {
            for (var j = i + 1; j < looks.Count; j++)
            {
                var d = MathF.Abs(looks[i].R - looks[j].R) + MathF.Abs(looks[i].G - looks[j].G) + MathF.Abs(looks[i].B - looks[j].B);
                Assert.True(d > 0.15f, EngineDemo.Symbols[i] + " and " + EngineDemo.Symbols[j] + " look alike");
            }
        }
        foreach (var name in art.Names) Assert.True(Average(art.Get(name)).Coverage > 0.05f, name + " is blank");
        // Repeated lookups share one sprite, and the error for an unknown name lists known ones.
        Assert.Same(art.Get("Bomb"), art.Get("Bomb"));
        var error = Assert.Throws<KeyNotFoundException>(() => art.Get("Dragon"));
        Assert.Contains("Attack", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task APictureIsPaintedOnceWhenFirstReadAndReadersOnOtherThreadsGetAllOfIt()
    {
        // Naming a picture, as the configuration does, paints nothing yet.
        Assert.False(((Texture2D)new ArtLibrary().Get("Shield").Texture).IsPainted);

        // Counted with Interlocked because any of the reading tasks may be the one that paints.
        var paints = 0;
        var shared = new Texture2D("Painted", 64, 64, t =>
        {
            Interlocked.Increment(ref paints);
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++) t.SetPixel(x, y, Color.White);
        });
        // White makes every byte 255, so a reader let in before the painting is finished would
        // find other values and return false.
        var reads = Enumerable.Range(0, 8).Select(_ => Task.Run(() => shared.Pixels.All(b => b == 255))).ToArray();

        Assert.All(await Task.WhenAll(reads), whole => Assert.True(whole));
        Assert.Equal(1, paints);
    }

    [Fact]
    public void PaintAllLeavesNoPictureToBePaintedOnTheMainThread()
    {
        var art = new ArtLibrary();

        art.PaintAll();

        // Get alone does not paint, so a true IsPainted here comes from PaintAll.
        Assert.All(art.Names, name => Assert.True(((Texture2D)art.Get(name).Texture).IsPainted, name));
    }
}
