/*
 * Tells which kind of drawing a DrawCommand recorded.
 */
namespace Qdm.Platform.Engine.Drawing;

public enum DrawKind
{
    Sprite,
    Rectangle,
    Text,
}
