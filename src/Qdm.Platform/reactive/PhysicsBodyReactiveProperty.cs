using Qdm.Platform.Engine;
using R3;

namespace Qdm.Platform.Reactive;

/// <summary>A reactive property holding a 3D physics body; starts empty.</summary>
public sealed class PhysicsBodyReactiveProperty : ReactiveProperty<Rigidbody?>
{
    public PhysicsBodyReactiveProperty()
        : base(null)
    {
    }
}
