using System.Numerics;
using Qdm.Platform.Engine.Drawing;
using Raylib_cs;
using static Qdm.Bench.Engine.CapturingRenderer;
using RColor = Raylib_cs.Color;

namespace Qdm.Bench.Engine;

/// <summary>
/// The baseline: one captured frame of the demo scene issued straight to Raylib every frame, with its
/// textures, render textures and font loaded once. No scene, no layout, no sorting: only the draw calls.
/// </summary>
internal sealed class BareRaylibFrame : IDisposable
{
    private readonly List<Call> calls;
    private readonly Dictionary<Texture, Raylib_cs.Texture2D> textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];
    private readonly Raylib_cs.Font font;
    private readonly Stack<float> heights = new();

    public BareRaylibFrame(List<Call> calls)
    {
        this.calls = calls;
        font = Raylib.LoadFontEx(Path.Combine(AppContext.BaseDirectory, Qdm.Platform.Engine.Drawing.Font.DefaultFontFile), 48, null!, 0);
        foreach (var call in calls)
        {
            if (call.Target != null && !targets.ContainsKey(call.Target)) targets[call.Target] = Raylib.LoadRenderTexture(call.Target.Width, call.Target.Height);
            if (call.Sprite?.Texture is Qdm.Platform.Engine.Drawing.Texture2D t && !textures.ContainsKey(t))
            {
                var image = Raylib.GenImageColor(t.Width, t.Height, RColor.Blank);
                var texture = Raylib.LoadTextureFromImage(image);
                Raylib.UnloadImage(image);
                Raylib.UpdateTexture(texture, t.Pixels);
                textures[t] = texture;
            }
        }
    }

    public void Draw(float screenHeight)
    {
        heights.Clear();
        heights.Push(screenHeight);
        foreach (var c in calls)
        {
            var h = heights.Peek();
            switch (c.Kind)
            {
                case CallKind.BeginTarget:
                    if (c.Target != null)
                    {
                        Raylib.BeginTextureMode(targets[c.Target]);
                        heights.Push(c.Target.Height);
                    }
                    else heights.Push(screenHeight);
                    if (c.HasColor) Raylib.ClearBackground(Ray(c.Color));
                    break;
                case CallKind.EndTarget:
                    heights.Pop();
                    if (heights.Count > 0 && h != screenHeight) Raylib.EndTextureMode();
                    break;
                case CallKind.PushClip:
                    Raylib.BeginScissorMode((int)c.Rect.X, (int)(h - c.Rect.YMax), (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case CallKind.PopClip:
                    Raylib.EndScissorMode();
                    break;
                case CallKind.Sprite:
                    var texture = c.Sprite!.Texture is RenderTexture rt ? targets.GetValueOrDefault(rt).Texture : textures[c.Sprite.Texture];
                    var center = c.Quad.Center;
                    var src = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Sprite.Texture is RenderTexture ? -c.Rect.Height : c.Rect.Height);
                    Raylib.DrawTexturePro(texture, src, new Rectangle(center.X, h - center.Y, c.Quad.Width, c.Quad.Height),
                        new Vector2(c.Quad.Width / 2, c.Quad.Height / 2), -c.Quad.RotationDegrees, Ray(c.Color));
                    break;
                case CallKind.Rectangle:
                    var r = c.Quad.Bounds;
                    Raylib.DrawRectangleRec(new Rectangle(r.X, h - r.YMax, r.Width, r.Height), Ray(c.Color));
                    break;
                case CallKind.Text:
                    var top = h - c.Origin.Y - c.Font!.Ascent(c.Size);
                    Raylib.DrawTextEx(font, c.Text!, new Vector2(c.Origin.X, top), c.Size * 1.16f, 0, Ray(c.Color));
                    break;
            }
        }
    }

    public void Dispose()
    {
        foreach (var t in textures.Values) Raylib.UnloadTexture(t);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t);
        Raylib.UnloadFont(font);
    }

    private static RColor Ray(Qdm.Platform.Engine.Drawing.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
