using Qdm.Platform.Engine;

/// <summary>An empty scene component for templates to carry.</summary>
public sealed class ScriptableSource : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
