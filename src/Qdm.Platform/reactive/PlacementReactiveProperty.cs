using Qdm.Platform.Engine;
using R3;

namespace Qdm.Platform.Reactive;

/// <summary>A reactive property holding a scene object's placement (position, rotation and scale); starts empty.</summary>
public sealed class PlacementReactiveProperty : ReactiveProperty<Transform?>
{
    public PlacementReactiveProperty()
        : base(null)
    {
    }
}
