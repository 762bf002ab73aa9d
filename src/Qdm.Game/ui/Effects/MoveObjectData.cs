using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>One move of an object from a start to a target, with the commands that report it and the one that stops it.</summary>
public sealed class MoveObjectData
{
    public MoveObjectData(SceneObject movedObject, Vector3 startPosition, Vector3 targetPosition, MoveObjectCurves curves, int percentToEnd)
    {
        MovedObject = movedObject;
        StartPosition = startPosition;
        TargetPosition = targetPosition;
        this.curves = curves;
        PercentToEnd = percentToEnd;
    }

    public SceneObject MovedObject { get; set; }

    public Vector3 StartPosition { get; set; }

    public Vector3 TargetPosition { get; set; }

    public MoveObjectCurves curves { get; set; }

    /// <summary>The progress at which <see cref="OnFixedProgress"/> fires; 100 for none.</summary>
    public int PercentToEnd { get; set; }

    public OrderedCommand OnStartMove { get; } = new();

    public OrderedCommand OnEndMove { get; } = new();

    public OrderedCommand OnFixedProgress { get; } = new();

    /// <summary>Ends the move where the object is, without <see cref="OnEndMove"/>.</summary>
    public OrderedCommand Stop { get; } = new();
}
