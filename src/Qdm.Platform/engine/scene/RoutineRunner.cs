/*
 * Advances enumerators as a stack machine: each routine's top enumerator runs until it yields
 * something to wait for, and a nested one is pushed and finished before its parent goes on. Start
 * runs the first step itself and parks the routine in a second list, which Tick merges before its
 * pass. Stopping only clears a flag; Tick drops the stopped routines after the pass.
 */
using System.Collections;

namespace Qdm.Platform.Engine;

/// <summary>Steps the scene's routines once per frame, in the order they were started.</summary>
internal sealed class RoutineRunner(Scene scene)
{
    private readonly List<Routine> routines = [];
    /// <summary>
    /// Kept apart so that a routine started from inside a step doesn't change the list Tick is
    /// enumerating.
    /// </summary>
    private readonly List<Routine> added = [];

    public int Count => routines.Count + added.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        if (!owner.IsActiveAndEnabled)
            throw new InvalidOperationException("A routine can't start on " + owner + ": it is inactive.");
        var routine = new Routine(owner, body);
        // The first step runs at once, as far as its first yield.
        Step(routine);
        if (routine.IsRunning) added.Add(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in routines) if (r.Owner == owner) r.Stop();
        foreach (var r in added) if (r.Owner == owner) r.Stop();
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var r in routines) if (r.Owner.owner == obj) r.Stop();
        foreach (var r in added) if (r.Owner.owner == obj) r.Stop();
    }

    public void Tick()
    {
        routines.AddRange(added);
        added.Clear();
        foreach (var r in routines)
        {
            if (r.IsRunning && !Alive(r)) r.Stop();
            if (r.IsRunning && Ready(r)) Step(r);
        }
        routines.RemoveAll(r => !r.IsRunning);
    }

    /// <summary>
    /// Enabled isn't read: disabling the component alone leaves its routines running.
    /// </summary>
    private static bool Alive(Routine r) => r.Owner.IsAlive && r.Owner.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// The margin absorbs rounding in the summed frame time: a 0.5 s wait begun at 2.0 ends once
    /// the time reaches 2.499999.
    /// </summary>
    private bool Ready(Routine r) => r.waiting switch
    {
        null => true,
        WaitForSeconds => scene.TimeExact + 1e-6 >= r.resumeAt,
        WaitUntil until => until.Condition(),
        Routine other => !other.IsRunning,
        _ => true,
    };

    private void Step(Routine r)
    {
        r.waiting = null;
        while (r.IsRunning)
        {
            if (r.stack.Count == 0)
            {
                r.IsRunning = false;
                return;
            }
            var top = r.stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                scene.Log.Exception(e, "Unhandled error in a routine of " + r.Owner + ": " + e.Message);
                r.IsRunning = false;
                return;
            }
            if (!moved)
            {
                // The parent resumes within this same step, so ending a nested enumerator costs no
                // frame.
                r.stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case IEnumerator nested:
                    r.stack.Push(nested);
                    continue;
                case WaitForSeconds wait:
                    r.waiting = wait;
                    r.resumeAt = scene.TimeExact + wait.Seconds;
                    return;
                case WaitUntil until:
                    // A condition that already holds costs no frame either.
                    if (until.Condition()) continue;
                    r.waiting = until;
                    return;
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.waiting = other;
                    return;
                default:
                    // Null or an unrecognised value leaves nothing to wait for, so the next Tick
                    // steps it again.
                    return;
            }
        }
    }
}
