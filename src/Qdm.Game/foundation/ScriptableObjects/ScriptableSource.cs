using Qdm.Platform.Engine;

/// <summary>An empty scene component for templates to carry.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1050", Justification = "Templates name it from the global namespace.")]
public sealed class ScriptableSource : Component
{
    protected override void Start()
    {
    }

    protected override void Update()
    {
    }
}
