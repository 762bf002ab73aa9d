namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>Tests that open a window share one collection so they never run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderCollection
{
    public const string Name = "Render";
}
