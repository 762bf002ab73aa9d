namespace Qdm.Platform.Engine;

/// <summary>
/// One key of an <see cref="AnimationCurve"/>: a value at a time and the slopes on either side. A tangent left
/// null runs straight to the neighbouring key; an infinite one holds the value until the next key.
/// </summary>
public readonly record struct Keyframe(float Time, float Value, float? InTangent = null, float? OutTangent = null);
