using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.Views;

/// <summary>An empty scene component for templates to carry.</summary>
public sealed class InitializedComponent : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
