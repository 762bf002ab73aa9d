using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;
using Raylib_cs;
using static Qdm.Bench.Engine.CapturingRenderer;
using CallKind = Qdm.Platform.Engine.Drawing.DrawRecording.Kind;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;

namespace Qdm.Bench.Engine;

/// <summary>
/// The baseline: captured game frames issued straight to Raylib, one captured frame per frame, with the
/// textures, render textures and fonts they use loaded once, as the game's renderer loads them (the same
/// pixels, filtering and glyphs). No scene, no layout, no sorting: only the draw calls.
/// </summary>
internal sealed class BareRaylibFrame : IDisposable
{
    // The game's renderer rasterises a font at the size nearest the text's; one size does for a baseline.
    private const int FontSize = 48;

    private readonly Dictionary<Qdm.Platform.Engine.Drawing.Texture2D, Raylib_cs.Texture2D> textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    private readonly Dictionary<Qdm.Platform.Engine.Drawing.Font, RFont> fonts = [];
    private readonly Stack<(float Height, bool Texture)> heights = new();
    private readonly Stack<Rect> clips = new();

    /// <summary>Loads what every one of <paramref name="frames"/> draws with, while the game's textures are still at hand.</summary>
    public BareRaylibFrame(IEnumerable<List<Call>> frames)
    {
        var codepoints = RaylibRenderer.FontCodepoints();
        foreach (var call in frames.SelectMany(f => f))
        {
            if (call.Target != null && !targets.ContainsKey(call.Target)) targets[call.Target] = LoadTarget(call.Target);
            if (call.Sprite?.Texture is RenderTexture rt && !targets.ContainsKey(rt)) targets[rt] = LoadTarget(rt);
            if (call.Sprite?.Texture is Qdm.Platform.Engine.Drawing.Texture2D t && !textures.ContainsKey(t))
            {
                var image = Raylib.GenImageColor(t.Width, t.Height, RColor.Blank);
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.UpdateTexture(texture, t.Pixels);
                Raylib.SetTextureFilter(texture, t.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                textures[t] = texture;
            }
            if (call.Font is { } f && !fonts.ContainsKey(f))
            {
                var font = f.FilePath != null
                    ? Raylib.LoadFontEx(f.FilePath, FontSize, codepoints, codepoints.Length)
                    : Raylib.LoadFontFromMemory(".ttf", f.Data, FontSize, codepoints, codepoints.Length);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                fonts[f] = font;
            }
        }
    }

    private static RenderTexture2D LoadTarget(RenderTexture target)
    {
        var rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, target.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        return rt;
    }

    /// <summary>Issues one captured frame's calls (a frame given to the constructor).</summary>
    public void Draw(List<Call> calls, float screenHeight)
    {
        heights.Clear();
        clips.Clear();
        heights.Push((screenHeight, false));
        foreach (var c in calls)
        {
            var h = heights.Peek().Height;
            switch (c.Kind)
            {
                case CallKind.BeginTarget:
                    if (c.Target != null)
                    {
                        Raylib.BeginTextureMode(targets[c.Target]);
                        heights.Push((c.Target.Height, true));
                    }
                    else heights.Push((screenHeight, false));
                    if (c.HasColor) Raylib.ClearBackground(Ray(c.Color));
                    break;
                case CallKind.EndTarget:
                    if (heights.Count > 1 && heights.Pop().Texture) Raylib.EndTextureMode();
                    break;
                case CallKind.PushClip:
                    clips.Push(c.Rect);
                    Clip(c.Rect, h);
                    break;
                case CallKind.PopClip:
                    clips.Pop();
                    if (clips.Count > 0) Clip(clips.Peek(), h);
                    else Raylib.EndScissorMode();
                    break;
                case CallKind.Sprite:
                    DrawSprite(c, h);
                    break;
                case CallKind.Rectangle:
                    var center = c.Quad.Center;
                    Raylib.DrawRectanglePro(new Rectangle(center.X, h - center.Y, c.Quad.Width, c.Quad.Height),
                        new Vector2(c.Quad.Width / 2, c.Quad.Height / 2), -c.Quad.RotationDegrees, Ray(c.Color));
                    break;
                case CallKind.Text:
                    var f = c.Font!;
                    var top = h - c.Origin.Y - f.Ascent(c.Size);
                    // Raylib's size is the font's ascent to descent; ours is the em height.
                    Raylib.DrawTextEx(fonts[f], c.Text!, new Vector2(c.Origin.X, top), f.Scale(c.Size) * (f.AscentUnits - f.DescentUnits), 0, Ray(c.Color));
                    break;
            }
        }
    }

    // As the game's renderer: a negative source size flips the region, and a render texture is stored bottom row first.
    private void DrawSprite(Call c, float h)
    {
        var src = c.Rect;
        var flipX = src.Width < 0;
        if (flipX) src = new Rect(src.X + src.Width, src.Y, -src.Width, src.Height);
        var flipY = src.Height < 0;
        if (flipY) src = new Rect(src.X, src.Y + src.Height, src.Width, -src.Height);
        Raylib_cs.Texture2D texture;
        if (c.Sprite!.Texture is RenderTexture rt)
        {
            texture = targets[rt].Texture;
            src = new Rect(src.X, rt.Height - src.Y - src.Height, src.Width, src.Height);
            flipY = !flipY;
        }
        else texture = textures[(Qdm.Platform.Engine.Drawing.Texture2D)c.Sprite.Texture];
        var center = c.Quad.Center;
        Raylib.DrawTexturePro(texture, new Rectangle(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height),
            new Rectangle(center.X, h - center.Y, c.Quad.Width, c.Quad.Height), new Vector2(c.Quad.Width / 2, c.Quad.Height / 2), -c.Quad.RotationDegrees, Ray(c.Color));
    }

    private static void Clip(Rect rect, float h)
    {
        var x = (int)MathF.Floor(rect.X);
        var top = (int)MathF.Floor(h - rect.YMax);
        Raylib.BeginScissorMode(x, top, Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x), Math.Max(0, (int)MathF.Ceiling(h - rect.Y) - top));
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        foreach (var f in fonts.Values) Raylib.UnloadFont(f);
    }

    private static RColor Ray(Qdm.Platform.Engine.Drawing.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
