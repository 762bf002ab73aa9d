using System.Numerics;

namespace Qdm.Platform.Engine.Demo;

/// <summary>Moves its object left and right about where it started, every frame.</summary>
public sealed class Sway : Component
{
    private Vector3 start;

    public float Amplitude { get; set; } = 100;

    public float Period { get; set; } = 2;

    protected internal override void Start() => start = Transform.LocalPosition;

    protected internal override void Update()
    {
        var x = MathF.Sin(Scene.Time * 2 * MathF.PI / Period) * Amplitude / 2f;
        Transform.LocalPosition = start + new Vector3(x, 0, 0);
    }
}
