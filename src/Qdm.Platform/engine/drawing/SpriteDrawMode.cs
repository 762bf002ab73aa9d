namespace Qdm.Platform.Engine.Drawing;

public enum SpriteDrawMode
{
    /// <summary>The sprite stretched over the size.</summary>
    Simple,

    /// <summary>Nine-slice: corners kept, edges and middle stretched.</summary>
    Sliced,
}
