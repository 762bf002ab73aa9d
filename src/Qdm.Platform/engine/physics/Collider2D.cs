using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>A 2D shape in the x-y plane that meets other 2D colliders; see <see cref="Collider"/> for the rules.</summary>
public abstract class Collider2D : Component
{
    public bool IsTrigger { get; set; }

    public Vector2 Offset { get; set; }

    public Rigidbody2D? AttachedRigidbody => SceneObject.GetComponentInParent<Rigidbody2D>();

    internal abstract WorldShape WorldShape { get; }

    internal Vector3 WorldOffsetPoint
    {
        get
        {
            var p = Transform.TransformPoint(new Vector3(Offset, 0f));
            return p with { Z = 0f };
        }
    }

    protected internal override void OnEnable() => Scene.Physics.Add(this);

    protected internal override void OnDisable() => Scene.Physics.Remove(this);

    protected internal override bool WantsFrames => false;
}
