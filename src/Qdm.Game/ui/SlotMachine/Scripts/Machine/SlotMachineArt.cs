using System.Collections.Concurrent;
using System.Numerics;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using static Qdm.Platform.Engine.Art.Painter;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// The machine's own pictures on top of the art library: a motion-blurred copy of each symbol ("Attack.Blur"),
/// the aim marks of the raids, the frame colour of each machine level, and the texture the reels are drawn
/// into.
/// </summary>
public static class SlotMachineArt
{
    public const string BlurSuffix = ".Blur";
    public const string AttackTarget = "AttackTarget";
    public const string BombTarget = "BombTarget";
    public const string ReelsTextureName = "SlotMachineReels";

    private static readonly ConcurrentDictionary<string, Sprite> Made = new(StringComparer.Ordinal);

    private static readonly Color[] LevelColors =
    [
        Color.FromBytes(120, 130, 200), Color.FromBytes(90, 180, 120), Color.FromBytes(210, 120, 60),
        Color.FromBytes(180, 80, 170), Color.FromBytes(60, 170, 200), Color.FromBytes(220, 180, 40),
        Color.FromBytes(200, 70, 80), Color.FromBytes(120, 200, 200), Color.FromBytes(240, 140, 190),
        Color.FromBytes(230, 230, 240),
    ];

    /// <summary>The texture the entities camera draws every machine's reels into.</summary>
    public static RenderTexture ReelsTexture { get; } = new(ReelsTextureName, SlotMachineLayout.ReelsTextureSize, SlotMachineLayout.ReelsTextureSize);

    /// <summary>The machine's own picture of that name, a blurred symbol or an aim mark, made on first use; false for any other name.</summary>
    /// <exception cref="KeyNotFoundException">A blurred copy of a symbol the art library does not have.</exception>
    public static bool TryMake(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Sprite? sprite)
    {
        sprite = name switch
        {
            _ when name.EndsWith(BlurSuffix, StringComparison.Ordinal) => Made.GetOrAdd(name, n => Blurred(ArtLibrary.Default.Get(n[..^BlurSuffix.Length]), n)),
            AttackTarget => Made.GetOrAdd(name, n => Target(n, Color.FromBytes(231, 76, 60))),
            BombTarget => Made.GetOrAdd(name, n => Target(n, Color.FromBytes(243, 156, 18))),
            _ => null,
        };
        return sprite != null;
    }

    /// <summary>Paints every picture handed out so far (the ones the configuration names), spread over the thread pool.</summary>
    public static void PaintMade() =>
        Parallel.ForEach(Made.Values, sprite => _ = ((Texture2D)sprite.Texture).Pixels);

    /// <summary>The frame colour of a machine level, from level 1; higher levels repeat the last.</summary>
    public static Color LevelColor(int level) => LevelColors[Math.Clamp(level - 1, 0, LevelColors.Length - 1)];

    // A vertical smear of the symbol, as a fast-moving reel shows it; painted, like the symbol, when first read.
    private static Sprite Blurred(Sprite source, string name)
    {
        var from = (Texture2D)source.Texture;
        var to = new Texture2D(name, from.Width, from.Height, target => Smear(from, target));
        return new Sprite(name, to, pixelsPerUnit: source.PixelsPerUnit);
    }

    private static void Smear(Texture2D from, Texture2D to)
    {
        int w = from.Width, h = from.Height, radius = h / 6;
        var src = from.Pixels;
        var dst = to.Pixels;
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                var count = 0;
                for (var k = y - radius; k <= y + radius; k++)
                {
                    count++;
                    if (k < 0 || k >= h) continue;
                    var i = (k * w + x) * 4;
                    var alpha = src[i + 3] / 255f;
                    r += src[i] * alpha;
                    g += src[i + 1] * alpha;
                    b += src[i + 2] * alpha;
                    a += alpha;
                }
                var o = (y * w + x) * 4;
                if (a <= 0) continue;
                dst[o] = (byte)(r / a);
                dst[o + 1] = (byte)(g / a);
                dst[o + 2] = (byte)(b / a);
                dst[o + 3] = (byte)Math.Clamp(a / count * 255f * 0.9f, 0, 255);
            }
        }
    }

    private static Sprite Target(string name, Color color)
    {
        const int size = ArtLibrary.SymbolSize;
        var texture = new Texture2D(name, size, size, t =>
        {
            var p = new Painter(t);
            var c = new Vector2(size / 2f);
            p.Fill(Circle(c, 60), color.WithAlpha(0.18f));
            p.Fill(Ring(c, 44, 7), color);
            p.Fill(Ring(c, 20, 5), color);
            p.Fill(Union(Line(new(64, 4), new(64, 36), 6), Line(new(64, 92), new(64, 124), 6)), color);
            p.Fill(Union(Line(new(4, 64), new(36, 64), 6), Line(new(92, 64), new(124, 64), 6)), color);
        });
        return new Sprite(name, texture, pixelsPerUnit: size);
    }
}
