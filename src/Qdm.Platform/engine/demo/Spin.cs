namespace Qdm.Platform.Engine.Demo;

/// <summary>Turns its object about z at a steady rate.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 90;

    protected internal override void Update() => Transform.LocalRotationZ += DegreesPerSecond * Scene.DeltaTime;
}
