using System.Numerics;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Engine;

/// <summary>
/// Steps every running tween once per frame, in the order the tweens were made. A tween made during a frame
/// (say, in another one's completion) takes its first step in the next frame.
/// </summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = [];
    private readonly List<Tween> stepping = [];
    private readonly ILog log;

    public TweenRunner(ILog log)
    {
        this.log = log;
    }

    /// <summary>A runner stepped by the loop's frame with its frame delta.</summary>
    public TweenRunner(GameLoop loop)
        : this(loop.Log)
    {
        loop.Frame += dt =>
        {
            Update(dt);
            loop.stamps?.Phase("tweens");
        };
    }

    /// <summary>Tweens still running.</summary>
    public int Count => tweens.Count;

    public void Update(float deltaTime)
    {
        stepping.AddRange(tweens);
        try
        {
            foreach (var tween in stepping)
            {
                // One killed earlier in this frame (by another tween's callback) is skipped by Step.
                try { tween.Step(deltaTime); }
                catch (Exception e)
                {
                    log.Exception(e, "Unhandled error in a tween: " + e.Message);
                    tween.Kill();
                }
            }
        }
        finally
        {
            stepping.Clear();
        }
    }

    /// <summary>Kills every running tween of <paramref name="target"/>, completing them first when asked.</summary>
    public int Kill(object target, bool complete = false)
    {
        var killed = 0;
        foreach (var tween in tweens.Where(t => ReferenceEquals(t.Target, target)).ToList())
        {
            tween.Kill(complete);
            killed++;
        }
        return killed;
    }

    public Tween Value(float from, float to, float duration, Action<float> onStep) =>
        Add(duration, null, null, t => onStep(from + (to - from) * t));

    /// <summary>A count from <paramref name="from"/> to <paramref name="to"/>, each step rounded to the nearest integer.</summary>
    public Tween Value(int from, int to, float duration, Action<int> onStep) =>
        Add(duration, null, null, t => onStep((int)MathF.Round(from + (to - from) * t, MidpointRounding.AwayFromZero)));

    public Tween Value(Vector3 from, Vector3 to, float duration, Action<Vector3> onStep) =>
        Add(duration, null, null, t => onStep(from + (to - from) * t));

    /// <summary>Drives a float of <paramref name="target"/> from its value now to <paramref name="to"/>.</summary>
    public Tween To(object target, Func<float> get, Action<float> set, float to, float duration, Func<bool>? alive = null)
    {
        var from = get();
        return Add(duration, target, alive, t => set(from + (to - from) * t));
    }

    /// <summary>Drives a vector of <paramref name="target"/> from its value now to <paramref name="to"/>.</summary>
    public Tween To(object target, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration, Func<bool>? alive = null)
    {
        var from = get();
        return Add(duration, target, alive, t => set(from + (to - from) * t));
    }

    internal void Remove(Tween tween) => tweens.Remove(tween);

    private Tween Add(float duration, object? target, Func<bool>? alive, Action<float> apply)
    {
        var tween = new Tween(this, duration, target, alive, apply);
        tweens.Add(tween);
        return tween;
    }
}
