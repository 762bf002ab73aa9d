/*
 * Paints the crystal sprite in code on a 64 by 64 texture when it is first asked for, then hands
 * out that same sprite again.
 */
using System.Numerics;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.Market;

/// <summary>The market's own pictures: the crystal that marks a hard-cash price.</summary>
public static class MarketArt
{
    private static readonly Lazy<Sprite> LazyCrystal = new(DrawCrystal);

    public static Sprite Crystal => LazyCrystal.Value;

    private static Sprite DrawCrystal()
    {
        var texture = new Texture2D("Crystal", 64, 64);
        var p = new Painter(texture);
        // Painted from back to front: the dark shape, the smaller body that leaves it visible as a
        // rim, then three lighter facets. In another order the body would cover the facets.
        p.Fill(Painter.Polygon(new(19, 10), new(45, 10), new(60, 26), new(32, 60), new(4, 26)), Color.FromBytes(20, 90, 140));
        p.Fill(Painter.Polygon(new(21, 14), new(43, 14), new(55, 27), new(32, 54), new(9, 27)), Color.FromBytes(64, 196, 255));
        p.Fill(Painter.Polygon(new(21, 14), new(43, 14), new(38, 27), new(26, 27)), Color.FromBytes(190, 240, 255));
        p.Fill(Painter.Polygon(new(26, 27), new(38, 27), new(32, 54)), Color.FromBytes(120, 220, 255));
        p.Fill(Painter.Polygon(new(9, 27), new(21, 14), new(26, 27)), Color.FromBytes(140, 226, 255));
        return new Sprite("Crystal", texture, pixelsPerUnit: 64);
    }
}
