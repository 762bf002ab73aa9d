/*
 * Maps each sprite name to a recipe that builds it, and caches what the recipes return, so a name
 * gives the same Sprite on later lookups. A lookup goes through Get, which runs the recipe; the
 * recipe picks a builder (Symbol, Overlay, Piece, ButtonSprite or Frame), and that wraps a texture
 * from Painted. No pixels are drawn at that point: the texture holds a callback, which creates a
 * Painter and runs the drawing method when the pixels are first read. PaintAll reads the pixels of
 * all names in parallel to get that work done early. The drawing methods share no mutable state,
 * and within each one the order of fills matters, because later shapes blend over earlier ones.
 */
using System.Collections.Concurrent;
using System.Numerics;
using Qdm.Platform.Engine.Drawing;
using static Qdm.Platform.Engine.Art.Painter;

namespace Qdm.Platform.Engine.Art;

/// <summary>
/// The game's pictures, drawn in code on first use and kept: the machine's symbols, the slot overlays,
/// buttons, panels and small pieces for widgets and particles. Each symbol has its own colour and shape
/// so it reads at a glance. Look them up by name (<see cref="Names"/>).
/// </summary>
public sealed class ArtLibrary
{
    /// <summary>
    /// Side in pixels of symbols and overlays. The emblem and overlay methods use fixed coordinates
    /// for a 128 canvas centred on (64, 64), so changing this number alone would leave their
    /// drawings off centre.
    /// </summary>
    public const int SymbolSize = 128;

    /// <summary>
    /// Lazy runs the constructor once even when several threads ask first. That constructor is
    /// cheap, as it stores delegates and paints nothing.
    /// </summary>
    private static readonly Lazy<ArtLibrary> LazyDefault = new(() => new ArtLibrary());

    /// <summary>
    /// Finished sprites by name. It is concurrent because PaintAll calls Get from several pool
    /// threads at once.
    /// </summary>
    private readonly ConcurrentDictionary<string, Sprite> sprites = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled in the constructor and only read afterwards, so parallel lookups need no lock.
    /// </summary>
    private readonly Dictionary<string, Func<Sprite>> recipes;

    /// <summary>
    /// Each entry names its sprite twice: the key serves the lookup, the argument becomes the
    /// sprite's and texture's own name, so keep the two equal. Names compare ordinally, so "attack"
    /// does not find "Attack". Entries drawn with Piece must use coordinates that fit the size
    /// given there, such as 0 to 64 for the check mark. "White" uses a shape of constant distance
    /// -10, which gives full coverage at every pixel and so no soft edge.
    /// </summary>
    public ArtLibrary()
    {
        recipes = new Dictionary<string, Func<Sprite>>(StringComparer.Ordinal)
        {
            ["Attack"] = () => Symbol("Attack", Color.FromBytes(231, 76, 60), Color.FromBytes(146, 32, 24), Attack),
            ["Shield"] = () => Symbol("Shield", Color.FromBytes(52, 152, 219), Color.FromBytes(22, 74, 140), Shield),
            ["Bomb"] = () => Symbol("Bomb", Color.FromBytes(243, 156, 18), Color.FromBytes(160, 82, 8), Bomb),
            ["Roulette"] = () => Symbol("Roulette", Color.FromBytes(155, 89, 182), Color.FromBytes(84, 38, 112), Roulette),
            ["Everything"] = () => Symbol("Everything", Color.FromBytes(241, 196, 15), Color.FromBytes(176, 120, 6), Everything),
            ["Animal"] = () => Symbol("Animal", Color.FromBytes(46, 204, 113), Color.FromBytes(20, 120, 60), Animal),
            ["Fruits"] = () => Symbol("Fruits", Color.FromBytes(255, 121, 176), Color.FromBytes(170, 40, 100), Fruits),
            ["Death"] = () => Symbol("Death", Color.FromBytes(70, 70, 80), Color.FromBytes(20, 20, 26), Death),
            ["Empty"] = () => Symbol("Empty", Color.FromBytes(90, 96, 110), Color.FromBytes(60, 64, 76), _ => { }),
            ["Damaged"] = () => Overlay("Damaged", Damaged),
            ["ShieldOverlay"] = () => Overlay("ShieldOverlay", ShieldOverlay),
            ["Locked"] = () => Overlay("Locked", Locked),
            ["BombPlanted"] = () => Overlay("BombPlanted", BombPlanted),
            ["ButtonGreen"] = () => ButtonSprite("ButtonGreen", Color.FromBytes(88, 214, 141), Color.FromBytes(30, 132, 73)),
            ["ButtonBlue"] = () => ButtonSprite("ButtonBlue", Color.FromBytes(93, 173, 226), Color.FromBytes(27, 79, 147)),
            ["ButtonRed"] = () => ButtonSprite("ButtonRed", Color.FromBytes(236, 112, 99), Color.FromBytes(148, 40, 30)),
            ["ButtonYellow"] = () => ButtonSprite("ButtonYellow", Color.FromBytes(247, 220, 111), Color.FromBytes(185, 119, 14)),
            ["ButtonGray"] = () => ButtonSprite("ButtonGray", Color.FromBytes(170, 176, 186), Color.FromBytes(90, 96, 106)),
            ["Panel"] = () => Frame("Panel", Color.FromBytes(44, 48, 74), Color.FromBytes(26, 28, 46), Color.FromBytes(120, 130, 200)),
            ["PanelLight"] = () => Frame("PanelLight", Color.FromBytes(250, 246, 232), Color.FromBytes(226, 216, 190), Color.FromBytes(170, 140, 90)),
            ["Field"] = () => Frame("Field", Color.FromBytes(255, 255, 255), Color.FromBytes(236, 238, 244), Color.FromBytes(140, 150, 170)),
            ["ToggleBox"] = () => Frame("ToggleBox", Color.FromBytes(255, 255, 255), Color.FromBytes(220, 224, 232), Color.FromBytes(90, 100, 120)),
            ["Checkmark"] = () => Piece("Checkmark", 64, p => p.Fill(Union(Line(new(14, 34), new(27, 48), 10), Line(new(27, 48), new(52, 16), 10)), Color.FromBytes(39, 174, 96))),
            ["Coin"] = () => Piece("Coin", 64, Coin),
            ["Particle"] = () => Piece("Particle", 32, p => p.Fill(Circle(new(16, 16), 15), Radial(Color.White, Color.White.WithAlpha(0), new(16, 16), 16))),
            ["Spark"] = () => Piece("Spark", 32, p => p.Fill(Star(new(16, 16), 15, 5, 4), Color.White)),
            ["Avatar"] = () => Piece("Avatar", 128, Avatar),
            ["BarBack"] = () => Frame("BarBack", Color.FromBytes(30, 30, 40), Color.FromBytes(50, 50, 64), Color.FromBytes(10, 10, 16), size: 48, radius: 16, border: 18),
            ["BarFill"] = () => Frame("BarFill", Color.FromBytes(120, 230, 120), Color.FromBytes(40, 170, 70), Color.FromBytes(20, 110, 40), size: 48, radius: 16, border: 18),
            ["White"] = () => Piece("White", 8, p => p.Fill(_ => -10, Color.White)),
        };
    }

    /// <summary>The library the game shares.</summary>
    public static ArtLibrary Default => LazyDefault.Value;

    public IEnumerable<string> Names => recipes.Keys;

    /// <summary>The sprite of this name; an unknown name fails with the names there are.</summary>
    public Sprite Get(string name)
    {
        // The recipe is looked up before the cache, so an unknown name throws here and never
        // reaches the sprite dictionary.
        if (!recipes.TryGetValue(name, out var make))
            throw new KeyNotFoundException("No sprite named " + name + " (there are: " + string.Join(", ", recipes.Keys) + ").");
        // GetOrAdd may run the factory twice when two threads miss together, but it keeps one
        // result and hands that one to both. The extra run costs little, since making a sprite
        // does not paint it.
        return sprites.GetOrAdd(name, _ => make());
    }

    /// <summary>
    /// Paints every picture now, spread over the thread pool, so that none is painted on the main thread at
    /// its first frame.
    /// </summary>
    public void PaintAll() =>
        Parallel.ForEach(recipes.Keys, name => _ = ((Texture2D)Get(name).Texture).Pixels);

    /// <summary>
    /// Checks the recipes rather than the cache, so a sprite that was never asked for is still
    /// found, and is built here.
    /// </summary>
    public bool TryGet(string name, out Sprite sprite)
    {
        // On a false return the out value is null despite its non-nullable type, so callers must
        // test the result before using it.
        sprite = null!;
        if (!recipes.ContainsKey(name)) return false;
        sprite = Get(name);
        return true;
    }

    /// <summary>
    /// Paints from back to front: shadow, dark base, gradient face, gloss, then the emblem on top.
    /// The base covers y 4 to 124 and the face, raised 3 pixels, y 6 to 116, so 2 dark pixels show
    /// above it and 8 below, which makes the tile look raised. With 128 pixels at 128 per unit the
    /// sprite is one unit wide.
    /// </summary>
    private static Sprite Symbol(string name, Color light, Color dark, Action<Painter> emblem)
    {
        var texture = Painted(name, SymbolSize, SymbolSize, p =>
        {
            var c = new Vector2(64, 64);
            p.Fill(RoundedBox(c + new Vector2(0, 3), new Vector2(120, 120), 22), Color.Black.WithAlpha(0.35f));
            p.Fill(RoundedBox(c, new Vector2(120, 120), 22), dark);
            p.Fill(RoundedBox(c - new Vector2(0, 3), new Vector2(112, 110), 19), Vertical(Color.Lerp(light, Color.White, 0.25f), light, 6, 118));
            p.Fill(RoundedBox(new Vector2(64, 30), new Vector2(96, 36), 16), Color.White.WithAlpha(0.12f));
            emblem(p);
        });
        return new Sprite(name, texture, pixelsPerUnit: SymbolSize);
    }

    /// <summary>
    /// Has the same canvas and scale as Symbol but no tile behind it, so an overlay lines up with a
    /// symbol drawn at the same place.
    /// </summary>
    private static Sprite Overlay(string name, Action<Painter> draw) =>
        new(name, Painted(name, SymbolSize, SymbolSize, draw), pixelsPerUnit: SymbolSize);

    /// <summary>
    /// Pixels per unit equals the size, so a 32 pixel spark and a 128 pixel avatar both measure one
    /// unit.
    /// </summary>
    private static Sprite Piece(string name, int size, Action<Painter> draw) =>
        new(name, Painted(name, size, size, draw), pixelsPerUnit: size);

    /// <summary>
    /// Layered like Symbol, on a 96 canvas: the base covers y 4 to 92 and the face y 6 to 84,
    /// leaving a thicker dark lip at the bottom. The 32 pixel border must contain the rounded
    /// corners, or stretching the middle would distort them: the base starts at x 2 with radius 24,
    /// so its curve ends at 26.
    /// </summary>
    private static Sprite ButtonSprite(string name, Color light, Color dark)
    {
        var texture = Painted(name, 96, 96, p =>
        {
            var c = new Vector2(48, 48);
            p.Fill(RoundedBox(c + new Vector2(0, 3), new Vector2(92, 88), 24), Color.Black.WithAlpha(0.4f));
            p.Fill(RoundedBox(c, new Vector2(92, 88), 24), dark);
            p.Fill(RoundedBox(c - new Vector2(0, 3), new Vector2(84, 78), 20), Vertical(Color.Lerp(light, Color.White, 0.3f), light, 8, 86));
            p.Fill(RoundedBox(new Vector2(48, 24), new Vector2(70, 20), 10), Color.White.WithAlpha(0.22f));
        });
        return new Sprite(name, texture, pixelsPerUnit: 96, border: new Vector4(32, 32, 32, 32));
    }

    /// <summary>
    /// The rim box stays 1 pixel inside the canvas and the face 4 pixels inside, which shows 3
    /// pixels of rim. Taking 3 off the face's radius keeps both corners concentric. The border must
    /// exceed radius + 1 and stay below half the size: the defaults end the curve at 27 within a
    /// border of 34, and the bars end it at 17 within 18, leaving 12 of 48 pixels to stretch.
    /// </summary>
    private static Sprite Frame(string name, Color top, Color bottom, Color rim, int size = 96, float radius = 26, float border = 34)
    {
        var texture = Painted(name, size, size, p =>
        {
            var c = new Vector2(size / 2f);
            p.Fill(RoundedBox(c, new Vector2(size - 2, size - 2), radius), rim);
            p.Fill(RoundedBox(c, new Vector2(size - 8, size - 8), radius - 3), Vertical(top, bottom, 4, size - 4));
        });
        return new Sprite(name, texture, pixelsPerUnit: size, border: new Vector4(border, border, border, border));
    }

    // Painted when first read: reading the configuration names sprites, and only the shown ones need pixels then.
    private static Texture2D Painted(string name, int width, int height, Action<Painter> draw) =>
        new(name, width, height, texture => draw(new Painter(texture)));

    /// <summary>
    /// The guard is painted after the blade to cover its lower end, and the pommel last to cover
    /// the end of the grip.
    /// </summary>
    private static void Attack(Painter p)
    {
        var steel = Vertical(Color.White, Color.FromBytes(200, 206, 214), 20, 100);
        // A sword pointing up and to the right.
        p.Fill(Polygon(new(92, 18), new(100, 26), new(54, 78), new(46, 70)), steel);
        p.Fill(Line(new(96, 22), new(52, 72), 2), Color.FromBytes(150, 156, 166));
        p.Fill(Line(new(36, 62), new(62, 88), 9), Color.FromBytes(241, 196, 15));
        p.Fill(Line(new(46, 78), new(28, 96), 9), Color.FromBytes(110, 60, 30));
        p.Fill(Circle(new(25, 99), 7), Color.FromBytes(241, 196, 15));
    }

    /// <summary>
    /// The inner polygon is inset from the outline, so the pale fill beneath remains visible as a
    /// rim.
    /// </summary>
    private static void Shield(Painter p)
    {
        var outline = Polygon(new(64, 18), new(100, 30), new(96, 70), new(64, 106), new(32, 70), new(28, 30));
        p.Fill(outline, Color.FromBytes(236, 240, 241));
        var inner = Polygon(new(64, 26), new(92, 36), new(89, 68), new(64, 96), new(39, 68), new(36, 36));
        p.Fill(inner, Vertical(Color.FromBytes(41, 128, 185), Color.FromBytes(21, 67, 96), 26, 96));
        // Intersect trims the cross to the inner shield. Without it the bars would spill over the
        // rim: the horizontal one, with its round ends, reaches x 93, where the inner edge is near
        // 90.
        p.Fill(Intersect(inner, Union(Line(new(64, 30), new(64, 92), 10), Line(new(40, 52), new(88, 52), 10))), Color.FromBytes(241, 196, 15));
    }

    /// <summary>
    /// The body's gradient is centred up and to the left of the body, which places the light there.
    /// The fuse starts inside the cap, and the smaller star goes over the larger one to give the
    /// spark a core.
    /// </summary>
    private static void Bomb(Painter p)
    {
        p.Fill(Circle(new(58, 72), 32), Radial(Color.FromBytes(90, 90, 100), Color.FromBytes(20, 20, 24), new(48, 60), 40));
        p.Fill(Circle(new(47, 60), 8), Color.White.WithAlpha(0.35f));
        p.Fill(RoundedBox(new(80, 42), new(18, 14), 3), Color.FromBytes(60, 60, 66));
        p.Fill(Line(new(84, 38), new(96, 24), 4), Color.FromBytes(120, 80, 40));
        p.Fill(Star(new(99, 20), 13, 5, 8), Color.FromBytes(255, 235, 59));
        p.Fill(Star(new(99, 20), 7, 3, 8), Color.FromBytes(255, 87, 34));
    }

    private static void Roulette(Painter p)
    {
        var c = new Vector2(64, 64);
        p.Fill(Circle(c, 44), Color.FromBytes(241, 196, 15));
        var red = Color.FromBytes(192, 57, 43);
        var black = Color.FromBytes(30, 30, 36);
        p.Fill(Circle(c, 38), q =>
        {
            // Atan2 gives -π to π; adding π makes the angle start at 0, so the cast below rounds
            // down throughout. Dividing by π/6 gives twelve sectors of 30 degrees. Just right of
            // straight up the angle is slightly over π/2, which is sector 3, black. The count must
            // be even, or two sectors of one colour would meet at the left, where the angle wraps.
            var angle = MathF.Atan2(q.Y - c.Y, q.X - c.X) + MathF.PI;
            var sector = (int)(angle / (MathF.PI / 6f));
            return sector % 2 == 0 ? red : black;
        });
        p.Fill(Ring(c, 24, 3), Color.FromBytes(241, 196, 15));
        p.Fill(Circle(c, 10), Color.FromBytes(236, 240, 241));
        // The ball spans 26 to 38 pixels from the centre, between the gold ring, which ends at
        // 25.5, and the wheel's edge at 38.
        p.Fill(Circle(new(64, 32), 6), Color.White);
    }

    private static void Everything(Painter p)
    {
        // The centre sits below the middle because a five-pointed star reaches 46 above its centre
        // but only about 37 (46 × cos 36°) below it. It thus spans about y 20 to 103, near the
        // middle of the tile's face.
        var c = new Vector2(64, 66);
        p.Fill(Star(c, 46, 20), Color.FromBytes(255, 255, 255));
        p.Fill(Star(c, 38, 16), Vertical(Color.FromBytes(255, 145, 0), Color.FromBytes(230, 81, 0), 28, 104));
        p.Fill(Circle(new(56, 54), 5), Color.White.WithAlpha(0.6f));
    }

    /// <summary>
    /// A paw: one pad and four toes. Negative angles lean the left toes outward to the left, and
    /// positive ones mirror them on the right.
    /// </summary>
    private static void Animal(Painter p)
    {
        var ink = Color.FromBytes(255, 255, 255);
        p.Fill(Ellipse(new(64, 80), new(24, 20)), ink);
        p.Fill(Ellipse(new(36, 58), new(9, 12), -20), ink);
        p.Fill(Ellipse(new(52, 40), new(9, 13), -8), ink);
        p.Fill(Ellipse(new(76, 40), new(9, 13), 8), ink);
        p.Fill(Ellipse(new(92, 58), new(9, 12), 20), ink);
        p.Fill(Ellipse(new(64, 82), new(14, 11)), Color.FromBytes(30, 132, 73).WithAlpha(0.35f));
    }

    /// <summary>
    /// The stems come first so that the cherries cover their lower ends.
    /// </summary>
    private static void Fruits(Painter p)
    {
        var stem = Color.FromBytes(39, 120, 50);
        p.Fill(Line(new(44, 78), new(66, 28), 4), stem);
        p.Fill(Line(new(84, 82), new(66, 28), 4), stem);
        p.Fill(Ellipse(new(78, 30), new(16, 8), -25), Color.FromBytes(46, 204, 113));
        foreach (var center in new Vector2[] { new(42, 84), new(84, 86) })
        {
            // The light is shifted 6 pixels up and left, about 8.5 in distance, so the far edge of
            // a cherry of radius 20 lies about 28.5 away, and the gradient radius of 28 ends
            // almost exactly there.
            p.Fill(Circle(center, 20), Radial(Color.FromBytes(255, 82, 82), Color.FromBytes(160, 0, 20), center - new Vector2(6, 6), 28));
            p.Fill(Circle(center - new Vector2(7, 7), 5), Color.White.WithAlpha(0.6f));
        }
    }

    private static void Death(Painter p)
    {
        var bone = Color.FromBytes(236, 236, 228);
        // Cranium and jaw are one union, so the soft edges where they overlap are not blended
        // twice.
        p.Fill(Union(Circle(new(64, 56), 34), RoundedBox(new(64, 88), new(40, 26), 6)), bone);
        var socket = Color.FromBytes(30, 20, 30);
        p.Fill(Ellipse(new(50, 58), new(10, 12)), socket);
        p.Fill(Ellipse(new(78, 58), new(10, 12)), socket);
        p.Fill(Polygon(new(64, 70), new(58, 80), new(70, 80)), socket);
        foreach (var x in new[] { 52f, 64f, 76f }) p.Fill(Line(new(x, 88), new(x, 100), 3), socket);
        p.Fill(Circle(new(50, 58), 3), Color.FromBytes(231, 76, 60));
        p.Fill(Circle(new(78, 58), 3), Color.FromBytes(231, 76, 60));
    }

    /// <summary>
    /// The tint uses the same box as the base of Symbol (120 by 120, radius 22), so it covers the
    /// tile to its corners; change the two together. The crack segments share end points such as
    /// (54, 52) and (86, 62), which joins them into one branching line.
    /// </summary>
    private static void Damaged(Painter p)
    {
        p.Fill(RoundedBox(new(64, 64), new(120, 120), 22), Color.FromBytes(60, 20, 10).WithAlpha(0.55f));
        var crack = Color.FromBytes(20, 10, 8);
        p.Fill(Union(Line(new(30, 14), new(54, 52), 5), Line(new(54, 52), new(44, 80), 5)), crack);
        p.Fill(Union(Line(new(54, 52), new(86, 62), 4), Line(new(86, 62), new(112, 50), 4)), crack);
        p.Fill(Union(Line(new(44, 80), new(70, 112), 4), Line(new(86, 62), new(94, 100), 3)), crack);
        p.Fill(Star(new(100, 24), 14, 6, 6), Color.FromBytes(255, 87, 34).WithAlpha(0.9f));
    }

    /// <summary>
    /// Opacity grows from 0.1 in the middle to 0.5 at the edge, so the symbol underneath stays
    /// readable.
    /// </summary>
    private static void ShieldOverlay(Painter p)
    {
        var c = new Vector2(64, 64);
        p.Fill(Circle(c, 58), Radial(Color.FromBytes(120, 200, 255).WithAlpha(0.1f), Color.FromBytes(90, 170, 255).WithAlpha(0.5f), c, 58));
        p.Fill(Ring(c, 56, 5), Color.FromBytes(170, 225, 255).WithAlpha(0.95f));
        p.Fill(Ellipse(new(44, 36), new(16, 8), -35), Color.White.WithAlpha(0.55f));
        var badge = Polygon(new(104, 84), new(118, 89), new(116, 106), new(104, 118), new(92, 106), new(90, 89));
        p.Fill(badge, Color.FromBytes(41, 128, 185));
    }

    private static void Locked(Painter p)
    {
        p.Fill(RoundedBox(new(64, 64), new(120, 120), 22), Color.FromBytes(10, 10, 14).WithAlpha(0.7f));
        var gold = Color.FromBytes(241, 196, 15);
        // The shackle is a tall rounded box with a narrower one cut out. Each radius is half its
        // box's width (22 of 44, 14 of 28), which makes the top a half circle. The lower ends are
        // hidden by the body painted next, which starts at y 56.
        p.Fill(Subtract(RoundedBox(new(64, 50), new(44, 50), 22), RoundedBox(new(64, 54), new(28, 48), 14)), Color.FromBytes(200, 200, 210));
        p.Fill(RoundedBox(new(64, 78), new(60, 44), 8), gold);
        p.Fill(Union(Circle(new(64, 74), 7), RoundedBox(new(64, 86), new(6, 16), 2)), Color.FromBytes(90, 60, 10));
    }

    /// <summary>
    /// The glow is fully transparent at the centre and strongest at the rim, which leaves the
    /// symbol visible. The small bomb stays in the lower right corner, and its spark reaches x 127,
    /// the limit of the canvas.
    /// </summary>
    private static void BombPlanted(Painter p)
    {
        p.Fill(Circle(new(64, 64), 60), Radial(Color.FromBytes(255, 40, 40).WithAlpha(0f), Color.FromBytes(255, 30, 30).WithAlpha(0.55f), new(64, 64), 60));
        p.Fill(Ring(new(64, 64), 57, 4), Color.FromBytes(255, 60, 60));
        p.Fill(Circle(new(100, 100), 18), Color.FromBytes(25, 25, 30));
        p.Fill(Line(new(110, 88), new(118, 78), 3), Color.FromBytes(140, 90, 40));
        p.Fill(Star(new(119, 76), 8, 3, 6), Color.FromBytes(255, 235, 59));
        p.Fill(Union(Line(new(100, 92), new(100, 101), 3), Line(new(100, 101), new(106, 104), 3)), Color.FromBytes(255, 80, 80));
    }

    /// <summary>
    /// Drawn for a 64 canvas. The face's radius is 4 less than the disc's, and that difference is
    /// the dark rim.
    /// </summary>
    private static void Coin(Painter p)
    {
        var c = new Vector2(32, 32);
        p.Fill(Circle(c, 30), Color.FromBytes(176, 120, 6));
        p.Fill(Circle(c, 26), Radial(Color.FromBytes(255, 236, 130), Color.FromBytes(241, 176, 15), c - new Vector2(8, 8), 34));
        p.Fill(Ring(c, 19, 3), Color.FromBytes(200, 140, 10));
        p.Fill(RoundedBox(c, new(8, 22), 3), Color.FromBytes(200, 140, 10));
    }

    private static void Avatar(Painter p)
    {
        var c = new Vector2(64, 64);
        p.Fill(Circle(c, 62), Color.FromBytes(120, 140, 170));
        var person = Color.FromBytes(230, 236, 244);
        // The shoulder ellipse runs down to y 154, past both the disc and the canvas, so the
        // figure is clipped to the disc to keep a round outline.
        p.Fill(Intersect(Circle(c, 62), Union(Circle(new(64, 50), 22), Ellipse(new(64, 116), new(42, 38)))), person);
    }
}
