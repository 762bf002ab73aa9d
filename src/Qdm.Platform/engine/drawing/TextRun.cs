using System.Numerics;

namespace Qdm.Platform.Engine.Drawing;

/// <summary>One laid-out piece of text: where its baseline starts (local to the rectangle, y up), size, colour.</summary>
public readonly record struct TextRun(string Text, Vector2 Origin, float Size, Color? Color, float Width);
