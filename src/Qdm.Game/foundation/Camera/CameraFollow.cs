using System.Numerics;
using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.Camera;

/// <summary>Keeps its object at the target's world position plus an offset.</summary>
public sealed class CameraFollow : Component
{
    public Vector3 Offset { get; set; }

    public Transform? Target { get; set; }

    protected override void Update()
    {
        if (Component.IsMissing(Target)) return;
        Transform.Position = Target.Position + Offset;
    }
}
