using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>A curve over a move's progress, 0 to 1, and the factor its value is multiplied by.</summary>
public sealed class CurveData
{
    public AnimationCurve Curve = AnimationCurve.Constant(0f, 1f, 0f);

    public float Const;

    public float Evaluate(float progress) => Curve.Evaluate(progress) * Const;
}
