using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>
/// The scene's physics, run on every fixed step after the components' FixedUpdate: bodies move by their
/// velocities, gravity and forces, then contacts are found, solid ones stop the bodies, and both sides are
/// told (<see cref="IContactHandler"/>, <see cref="IContactHandler2D"/>). The 3D and 2D worlds don't meet.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly List<Rigidbody> bodies = [];
    private readonly List<Rigidbody2D> bodies2D = [];
    private readonly ContactWorld3D world3D = new();
    private readonly ContactWorld2D world2D = new();

    public PhysicsWorld(GameLoop loop)
    {
        loop.FixedStep += Step;
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    public Vector2 Gravity2D { get; set; } = new(0f, -9.81f);

    /// <summary>The names of the object layers, for masks built from names.</summary>
    public LayerNames Layers { get; } = new();

    public void Step(float deltaTime)
    {
        if (bodies.Count > 0)
            foreach (var body in bodies.ToArray()) body.Integrate(Gravity, deltaTime);
        if (bodies2D.Count > 0)
            foreach (var body in bodies2D.ToArray()) body.Integrate(Gravity2D, deltaTime);
        world3D.Step(anyBody: bodies.Count > 0);
        world2D.Step(anyBody: bodies2D.Count > 0);
    }

    internal void Add(Rigidbody body)
    {
        if (!bodies.Contains(body)) bodies.Add(body);
    }

    internal void Remove(Rigidbody body) => bodies.Remove(body);

    internal void Add(Rigidbody2D body)
    {
        if (!bodies2D.Contains(body)) bodies2D.Add(body);
    }

    internal void Remove(Rigidbody2D body) => bodies2D.Remove(body);

    internal void Add(Collider collider) => world3D.Add(collider);

    internal void Remove(Collider collider) => world3D.Remove(collider);

    internal void Add(Collider2D collider) => world2D.Add(collider);

    internal void Remove(Collider2D collider) => world2D.Remove(collider);
}
