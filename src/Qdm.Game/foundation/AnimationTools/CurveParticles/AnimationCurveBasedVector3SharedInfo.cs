using System.Numerics;
using Qdm.Platform.Engine;

namespace AnimationTools.CurveParticles;

/// <summary>The curves shared by all particles of a kind: one over the whole flight, then one per axis.</summary>
public sealed record AnimationCurveBasedVector3SharedInfo
{
    public AnimationCurve globalCurve = AnimationCurve.Linear01();
    public AnimationCurve XCurve = AnimationCurve.Linear01();
    public AnimationCurve YCurve = AnimationCurve.Linear01();
    public AnimationCurve ZCurve = AnimationCurve.Linear01();

    public Vector3 Evaluate(Vector3 begin, Vector3 end, float progress)
    {
        var t = globalCurve.Evaluate(progress);
        return new Vector3(
            begin.X + (end.X - begin.X) * Math.Clamp(XCurve.Evaluate(t), 0f, 1f),
            begin.Y + (end.Y - begin.Y) * Math.Clamp(YCurve.Evaluate(t), 0f, 1f),
            begin.Z + (end.Z - begin.Z) * Math.Clamp(ZCurve.Evaluate(t), 0f, 1f));
    }
}
