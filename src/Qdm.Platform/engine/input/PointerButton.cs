/*
 * Tells pointer presses and releases apart by mouse button, defaulting to Left.
 */
namespace Qdm.Platform.Engine.Input;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}
