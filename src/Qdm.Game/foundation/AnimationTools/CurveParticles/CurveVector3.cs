/*
 * A timed task whose position is computed on demand: the base class keeps the progress, and the
 * shared curves turn it into a point between two fixed ends.
 */
using System.Numerics;
using AnimationTools.AnimationTasks;
using Qdm.Platform.Engine;

namespace AnimationTools.CurveParticles;

/// <summary>A point that flies from one position to another along the shared curves as the task progresses.</summary>
public class CurveVector3 : AnimationTask
{
    protected readonly AnimationCurveBasedVector3SharedInfo sharedInfo;
    protected readonly Vector3 beginPosition;
    protected readonly Vector3 endPosition;

    public CurveVector3(AnimationCurveBasedVector3SharedInfo sharedInfo, Vector3 beginPosition, Vector3 endPosition, float length, FrameSource frames)
        : base(length, frames)
    {
        this.sharedInfo = sharedInfo;
        this.beginPosition = beginPosition;
        this.endPosition = endPosition;
    }

    public Vector3 BeginPosition => beginPosition;

    public Vector3 EndPosition => endPosition;

    /// <summary>
    /// Nothing is cached, so each read follows the current progress, and a curve edited in the
    /// shared info also moves points already in flight.
    /// </summary>
    public Vector3 value => sharedInfo.Evaluate(beginPosition, endPosition, progress);
}
