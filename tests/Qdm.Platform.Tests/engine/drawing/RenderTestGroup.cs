namespace Qdm.Platform.Tests.Engine.Drawing;

/// <summary>Tests that open a window share one collection so they never run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RenderTestGroup
{
    public const string Name = "Render";
}
