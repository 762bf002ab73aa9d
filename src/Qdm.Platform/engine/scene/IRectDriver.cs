using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>Something that sets a rect transform's size and world placement (a root canvas).</summary>
internal interface IRectDriver
{
    Vector2 DrivenSize { get; }

    Matrix4x4 DrivenLocalToWorld { get; }
}
