namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>How a move goes: its speed along the straight line and the offsets that bend the path seen.</summary>
public sealed class MoveObjectCurves
{
    public CurveData Speed = new();

    public CurveData XOffset = new();

    public CurveData YOffset = new();

    public CurveData ZOffset = new();
}
