namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// One draw call as the recording renderer saw it: the target ("screen" or a render texture's name), the
/// bounds in target pixels (y up), what was drawn, and the clip rectangle in force (null: none).
/// </summary>
public sealed record DrawCommand(DrawKind Kind, string Target, Rect Bounds, Color Color, string? Sprite, string? Text, float Size, Rect? Clip)
{
    /// <summary>Drawn at least partly inside its clip and its target.</summary>
    public bool Visible { get; init; } = true;
}
