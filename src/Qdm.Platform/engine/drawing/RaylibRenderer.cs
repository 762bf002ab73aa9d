using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RRectangle = Raylib_cs.Rectangle;
using RTexture = Raylib_cs.Texture2D;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// The window renderer over Raylib. Textures go to the GPU when first drawn (and again when their pixels
/// change); fonts are rasterised by Raylib at a few sizes, but every glyph is placed by our own layout
/// metrics so text sits where headless layout says. Needs an open window; the host calls
/// BeginDrawing/EndDrawing around the tick. What a texture took on the GPU goes with the texture: once
/// nothing holds the texture any more (no sprite, no cache), its GPU copy is released at the next frame.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly int[] FontSizes = [24, 48, 96];
    private static readonly int[] Codepoints = MakeCodepoints();

    /// <summary>The characters every font is loaded with, for a baseline that loads the font as the renderer does.</summary>
    public static int[] FontCodepoints() => [.. Codepoints];

    // Keyed weakly, so holding a texture's GPU copy never keeps the texture alive; a copy whose texture was
    // collected comes back through the queue, as collection happens off the main thread.
    private readonly ConditionalWeakTable<Texture, GpuCopy> copies = new();
    private readonly ConcurrentQueue<GpuCopy.Resource> orphans = new();
    private readonly Dictionary<(Font, int), LoadedFont> fonts = [];
    private readonly Stack<Rect> clips = new();
    private readonly Stack<Vector2> targetSizes = new();
    private readonly Stack<RenderTexture?> targets = new();
    private readonly ConditionalWeakTable<Texture, GpuCopy>.CreateValueCallback newCopy;
    // What a texture notes as the owner of the copy it holds; not this renderer, which a texture would keep alive.
    private object token = new();
    private Vector2 screen;

    public RaylibRenderer() => newCopy = _ => new GpuCopy(orphans);

    /// <summary>Textures and render textures held on the GPU now.</summary>
    internal int GpuCopies { get; private set; }

    public void BeginFrame(Vector2 screenSize)
    {
        while (orphans.TryDequeue(out var orphan)) Unload(orphan);
        screen = screenSize;
        targetSizes.Clear();
        targets.Clear();
        clips.Clear();
    }

    public void EndFrame()
    {
    }

    public void BeginTarget(RenderTexture? target, Color? clear)
    {
        if (target != null)
        {
            Raylib.BeginTextureMode(RenderTargetOf(target));
            targetSizes.Push(new Vector2(target.Width, target.Height));
        }
        else targetSizes.Push(screen);
        targets.Push(target);
        if (clear is { } c) Raylib.ClearBackground(ToRay(c));
    }

    public void EndTarget()
    {
        if (targets.Count == 0) return;
        targetSizes.Pop();
        if (targets.Pop() != null) Raylib.EndTextureMode();
    }

    public void PushClip(Rect rect)
    {
        clips.Push(rect);
        ApplyClip(rect);
    }

    public void PopClip()
    {
        clips.Pop();
        if (clips.Count > 0) ApplyClip(clips.Peek());
        else Raylib.EndScissorMode();
    }

    public void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint)
    {
        RTexture texture;
        var src = source;
        var flipX = src.Width < 0;
        if (flipX) src = new Rect(src.X + src.Width, src.Y, -src.Width, src.Height);
        var flipY = src.Height < 0;
        if (flipY) src = new Rect(src.X, src.Y + src.Height, src.Width, -src.Height);
        switch (sprite.Texture)
        {
            case Texture2D t:
                texture = TextureOf(t);
                break;
            case RenderTexture rt:
                texture = RenderTargetOf(rt).Texture;
                // A render texture is stored bottom row first.
                src = new Rect(src.X, rt.Height - src.Y - src.Height, src.Width, src.Height);
                flipY = !flipY;
                break;
            default:
                return;
        }
        var h = CurrentHeight;
        var center = quad.Center;
        var w = quad.Width;
        var ht = quad.Height;
        var rs = new RRectangle(src.X, src.Y, flipX ? -src.Width : src.Width, flipY ? -src.Height : src.Height);
        var dest = new RRectangle(center.X, h - center.Y, w, ht);
        Raylib.DrawTexturePro(texture, rs, dest, new Vector2(w / 2f, ht / 2f), -quad.RotationDegrees, ToRay(tint));
    }

    public void DrawRectangle(in Quad quad, Color color)
    {
        var h = CurrentHeight;
        var center = quad.Center;
        var w = quad.Width;
        var ht = quad.Height;
        Raylib.DrawRectanglePro(new RRectangle(center.X, h - center.Y, w, ht), new Vector2(w / 2f, ht / 2f), -quad.RotationDegrees, ToRay(color));
    }

    public void DrawText(Font font, string text, float size, Vector2 origin, Color color)
    {
        if (size < 1) return;
        var loadedFont = FontOf(font, size, out var baseSize);
        var ray = loadedFont.Ray;
        // Raylib rasterised the glyphs with ascent - descent = baseSize; our sizes are em heights.
        var rayScale = baseSize / (float)(font.AscentUnits - font.DescentUnits);
        var k = font.Scale(size) / rayScale;
        var tint = ToRay(color);
        var h = CurrentHeight;
        var lineTop = h - origin.Y - font.Ascent(size);
        var pen = origin.X;
        foreach (var c in text)
        {
            var index = loadedFont.GlyphIndex(c);
            var glyph = ray.Glyphs[index];
            var rec = ray.Recs[index];
            if (c != ' ' && rec.Width > 0)
            {
                var dest = new RRectangle(pen + glyph.OffsetX * k, lineTop + glyph.OffsetY * k, rec.Width * k, rec.Height * k);
                Raylib.DrawTexturePro(ray.Texture, rec, dest, Vector2.Zero, 0, tint);
            }
            pen += font.Advance(c, size);
        }
    }

    public void Dispose()
    {
        while (orphans.TryDequeue(out var orphan)) Unload(orphan);
        foreach (var (_, copy) in copies) Unload(copy.Take());
        copies.Clear();
        // The copies the textures still note are this renderer's no more.
        token = new object();
        foreach (var f in fonts.Values) Raylib.UnloadFont(f.Ray);
        fonts.Clear();
    }

    /// <summary>Reads a render texture back into memory, top row first (for tests and tools).</summary>
    public Texture2D ReadBack(RenderTexture target)
    {
        var image = Raylib.LoadImageFromTexture(RenderTargetOf(target).Texture);
        try
        {
            Raylib.ImageFlipVertical(&image);
            Raylib.ImageFormat(&image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return new Texture2D(target.Name + " (read back)", image.Width, image.Height, bytes);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private float CurrentHeight => targetSizes.Count > 0 ? targetSizes.Peek().Y : screen.Y;

    private void ApplyClip(Rect rect)
    {
        var h = CurrentHeight;
        var x = (int)MathF.Floor(rect.X);
        var top = (int)MathF.Floor(h - rect.YMax);
        var w = Math.Max(0, (int)MathF.Ceiling(rect.XMax) - x);
        var ht = Math.Max(0, (int)MathF.Ceiling(h - rect.Y) - top);
        Raylib.BeginScissorMode(x, top, w, ht);
    }

    private RTexture TextureOf(Texture2D texture)
    {
        var copy = CopyOf(texture);
        var held = copy.Held;
        if (held.Texture.Id != 0 && copy.Version == texture.Version) return held.Texture;
        fixed (byte* pixels = texture.Pixels)
        {
            if (held.Texture.Id != 0 && held.Texture.Width == texture.Width && held.Texture.Height == texture.Height)
            {
                Raylib.UpdateTexture(held.Texture, pixels);
                copy.Version = texture.Version;
                return held.Texture;
            }
            Unload(copy.Take());
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(uploaded, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            copy.Hold(new GpuCopy.Resource(uploaded, null));
            copy.Version = texture.Version;
            GpuCopies++;
            return uploaded;
        }
    }

    private RenderTexture2D RenderTargetOf(RenderTexture target)
    {
        var copy = CopyOf(target);
        if (copy.Held.Target is { } rt && rt.Texture.Width == target.Width && rt.Texture.Height == target.Height) return rt;
        Unload(copy.Take());
        rt = Raylib.LoadRenderTexture(target.Width, target.Height);
        Raylib.SetTextureFilter(rt.Texture, target.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        copy.Hold(new GpuCopy.Resource(default, rt));
        GpuCopies++;
        return rt;
    }

    // A texture keeps the copy of the renderer that drew it last, so a frame's sprites find theirs without the
    // table's look-up; one drawn by another renderer since finds it in the table again.
    private GpuCopy CopyOf(Texture texture)
    {
        if (ReferenceEquals(texture.gpuCopyOwner, token)) return (GpuCopy)texture.gpuCopy!;
        var copy = copies.GetValue(texture, newCopy);
        texture.gpuCopyOwner = token;
        texture.gpuCopy = copy;
        return copy;
    }

    private void Unload(GpuCopy.Resource resource)
    {
        if (resource.Target is { } rt)
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            GpuCopies--;
        }
        else if (resource.Texture.Id != 0)
        {
            Raylib.UnloadTexture(resource.Texture);
            GpuCopies--;
        }
    }

    private LoadedFont FontOf(Font font, float size, out int baseSize)
    {
        baseSize = FontSizes[^1];
        foreach (var s in FontSizes)
        {
            if (s >= size * 0.9f)
            {
                baseSize = s;
                break;
            }
        }
        if (fonts.TryGetValue((font, baseSize), out var loaded)) return loaded;
        var ray = font.FilePath != null
            ? Raylib.LoadFontEx(font.FilePath, baseSize, Codepoints, Codepoints.Length)
            : Raylib.LoadFontFromMemory(".ttf", font.Data, baseSize, Codepoints, Codepoints.Length);
        Raylib.SetTextureFilter(ray.Texture, TextureFilter.Bilinear);
        loaded = new LoadedFont(ray);
        fonts[(font, baseSize)] = loaded;
        return loaded;
    }

    // A raylib font with the glyph index of each character it has been asked for: raylib finds an index by
    // walking all its glyphs, for every character of every text of every frame.
    private sealed class LoadedFont(RFont ray)
    {
        private const int Known = 0x2800;
        private readonly int[] indices = new int[Known];

        public RFont Ray { get; } = ray;

        public int GlyphIndex(char c)
        {
            if (c >= Known) return Raylib.GetGlyphIndex(Ray, c);
            // Stored plus one, so a zeroed slot means not asked yet.
            var i = indices[c];
            if (i == 0) indices[c] = i = Raylib.GetGlyphIndex(Ray, c) + 1;
            return i - 1;
        }
    }

    private static RColor ToRay(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c < 127; c++) list.Add(c);
        for (var c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2026, 0x2022, 0x20AC, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715, 0x221E]);
        return [.. list];
    }

    // A texture's GPU copy. Its finaliser runs when the texture it belongs to has been collected (the weak
    // table drops it with its key) and hands the raylib handle back for the main thread to release.
    private sealed class GpuCopy(ConcurrentQueue<GpuCopy.Resource> orphans)
    {
        public readonly record struct Resource(RTexture Texture, RenderTexture2D? Target);

        public Resource Held { get; private set; }

        public int Version { get; set; }

        public void Hold(Resource resource) => Held = resource;

        /// <summary>Hands the held resource to the caller to release, and forgets it.</summary>
        public Resource Take()
        {
            var held = Held;
            Held = default;
            return held;
        }

        ~GpuCopy()
        {
            if (Held.Texture.Id != 0 || Held.Target != null) orphans.Enqueue(Held);
        }
    }
}
