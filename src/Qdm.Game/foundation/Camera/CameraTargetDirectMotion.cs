using Qdm.Platform.Engine;

namespace UniTarnModules.UniCore.Runtime.Camera;

/// <summary>Keeps its object over the target in x and y, at its own depth.</summary>
public sealed class CameraTargetDirectMotion : Component
{
    public Transform? _target { get; set; }

    protected override void Update()
    {
        if (Component.IsMissing(_target)) return;
        var target = _target.Position;
        var own = Transform.Position;
        Transform.Position = own with { X = target.X, Y = target.Y };
    }
}
