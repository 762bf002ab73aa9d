using System.Numerics;
using Qdm.Platform.Engine;
using R3;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>
/// Moves an object along a straight line at a curve-driven speed, frame by frame, drawing it off the line by
/// curve-driven offsets. The move keeps its own point on the line and never reads the object back, so the
/// offsets bend what is seen without changing the path or the arrival.
/// </summary>
public sealed class MovingObject : IDisposable
{
    /// <summary>Closer than this to the target, the move has arrived.</summary>
    public const float ArrivalDistance = 0.1f;

    private readonly FrameSource frames;
    private readonly CompositeDisposable disposables = new();
    private float startDistance;
    private float currentDistance;
    private float moveProgress;
    private Vector3 cashedPosition;
    private bool fixedProgressEventDone;

    public MovingObject(FrameSource frames)
    {
        this.frames = frames;
    }

    public void Dispose() => disposables.Dispose();

    /// <summary>Progress of the last step, from 0 at the start to 1 at the target.</summary>
    public float MoveProgress => moveProgress;

    public void Move(MoveObjectData data)
    {
        var moved = data.MovedObject;
        moved.Transform.Position = data.StartPosition;
        startDistance = Vector3.Distance(data.StartPosition, data.TargetPosition);
        cashedPosition = moved.Transform.Position;
        data.Stop.Subscribe(_ => disposables.Dispose()).AddTo(disposables);
        data.OnStartMove.Execute();
        fixedProgressEventDone = data.PercentToEnd == 100;

        frames.EveryFrame().Subscribe(_ =>
        {
            // An object destroyed under the move has nowhere left to go.
            if (!moved.IsAlive)
            {
                disposables.Dispose();
                return;
            }
            currentDistance = Vector3.Distance(cashedPosition, data.TargetPosition);
            if (currentDistance > ArrivalDistance)
            {
                Step(data, frames.DeltaTime);
                currentDistance = Vector3.Distance(cashedPosition, data.TargetPosition);
            }
            if (currentDistance > ArrivalDistance) return;
            data.OnEndMove.Execute();
            disposables.Dispose();
        }).AddTo(disposables);
    }

    private void Step(MoveObjectData data, float dt)
    {
        moveProgress = 1f - Vector3.Distance(cashedPosition, data.TargetPosition) / startDistance;
        if (!fixedProgressEventDone && moveProgress >= data.PercentToEnd)
        {
            fixedProgressEventDone = true;
            data.OnFixedProgress.Execute();
        }

        var curves = data.curves;
        var speed = curves.Speed.Evaluate(moveProgress);
        var offset = new Vector3(curves.XOffset.Evaluate(moveProgress), curves.YOffset.Evaluate(moveProgress), curves.ZOffset.Evaluate(moveProgress));
        var toTarget = data.TargetPosition - cashedPosition;
        var left = toTarget.Length();
        var travel = MathF.Max(0f, speed * dt);
        cashedPosition = travel >= left ? data.TargetPosition : cashedPosition + toTarget / left * travel;
        data.MovedObject.Transform.Position = cashedPosition + offset;
    }
}
