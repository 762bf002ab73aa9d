using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// The one way the engine draws. Coordinates are pixels of the current target with y up from its bottom
/// edge. The window implementation draws with Raylib; the recording one keeps what was drawn for tests.
/// </summary>
public interface IRenderer
{
    /// <summary>Starts a frame on a screen of this size.</summary>
    void BeginFrame(Vector2 screenSize);

    void EndFrame();

    /// <summary>Draws into a render texture (null: the screen), cleared first when a colour is given.</summary>
    void BeginTarget(RenderTexture? target, Color? clear);

    void EndTarget();

    /// <summary>Limits drawing to a rectangle of the target until the matching <see cref="PopClip"/>.</summary>
    void PushClip(Rect rect);

    void PopClip();

    /// <summary>Draws a region of a sprite's texture (pixels, y from the texture's top) onto a quad.</summary>
    void DrawSprite(Sprite sprite, Rect source, in Quad quad, Color tint);

    void DrawRectangle(in Quad quad, Color color);

    /// <summary>Draws one run of text whose baseline starts at <paramref name="origin"/>; size is the em height in pixels.</summary>
    void DrawText(Font font, string text, float size, Vector2 origin, Color color);
}
