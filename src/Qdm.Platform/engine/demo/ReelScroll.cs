using System.Numerics;

namespace Qdm.Platform.Engine.Demo;

/// <summary>Scrolls its children down and wraps the lowest back to the top, like a slot reel.</summary>
public sealed class ReelScroll : Component
{
    public float Speed { get; set; } = 2;

    public float ItemHeight { get; set; } = 1.05f;

    protected internal override void FixedUpdate()
    {
        var count = Transform.ChildCount;
        if (count == 0) return;
        for (var i = 0; i < count; i++)
        {
            var child = Transform.GetChild(i);
            var p = child.LocalPosition - new Vector3(0, Speed * Scene.FixedDeltaTime, 0);
            if (p.Y < -ItemHeight * 1.5f) p.Y += count * ItemHeight;
            child.LocalPosition = p;
        }
    }
}
