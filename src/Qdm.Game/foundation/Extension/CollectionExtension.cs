using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.Extension;

/// <summary>An empty scene component for templates to carry.</summary>
public sealed class CollectionExtension : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
