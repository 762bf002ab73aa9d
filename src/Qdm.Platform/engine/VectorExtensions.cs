using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>Vector helpers with the engine's meaning: the direction of a zero vector is zero, never NaN.</summary>
public static class VectorExtensions
{
    private const float Epsilon = 1e-5f;

    public static Vector2 Normalized(this Vector2 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector2.Zero;
    }

    public static Vector3 Normalized(this Vector3 v)
    {
        var length = v.Length();
        return length > Epsilon ? v / length : Vector3.Zero;
    }
}
