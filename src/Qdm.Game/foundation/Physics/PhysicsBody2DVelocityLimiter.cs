using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.Physics;

/// <summary>Keeps a 2D body's speed within limits on every physics step, keeping its direction.</summary>
public sealed class PhysicsBody2DVelocityLimiter : Component
{
    private float _sqrMaxValocity;
    private float _sqrMinVelocity;

    public float MinVelocity { get; set; }

    public float MaxVelocity { get; set; }

    public bool UseMaxValocity { get; set; }

    public bool UseMinValocity { get; set; }

    public Rigidbody2D? Body { get; set; }

    protected override void Awake()
    {
        Body ??= GetComponent<Rigidbody2D>();
        _sqrMaxValocity = MaxVelocity * MaxVelocity;
        _sqrMinVelocity = MinVelocity * MinVelocity;
    }

    protected override void FixedUpdate()
    {
        if (Body == null) return;
        var velocity = Body.Velocity;
        if (UseMaxValocity && velocity.LengthSquared() > _sqrMaxValocity) velocity = velocity.Normalized() * MaxVelocity;
        // A body at rest has no direction: Normalized gives zero, so it stays at rest.
        if (UseMinValocity && velocity.LengthSquared() < _sqrMinVelocity) velocity = velocity.Normalized() * MinVelocity;
        Body.Velocity = velocity;
    }
}
