using Qdm.Platform.Engine;
using R3;

namespace Qdm.Platform.Reactive;

/// <summary>A reactive property holding a scene object; starts empty.</summary>
public sealed class SceneObjectReactiveProperty : ReactiveProperty<SceneObject?>
{
    public SceneObjectReactiveProperty()
        : base(null)
    {
    }
}
