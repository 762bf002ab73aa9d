namespace Qdm.Platform.Engine.Drawing;

/// <summary>A stretch of text with one style: its colour (null: the label's) and size (null: the label's).</summary>
public readonly record struct TextSpan(string Text, Color? Color, float? Size);
