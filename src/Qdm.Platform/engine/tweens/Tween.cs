namespace Qdm.Platform.Engine;

/// <summary>
/// One running tween: its progress over <see cref="Duration"/> seconds, eased by name (OutQuad unless set) or
/// by a curve, is applied each frame by its <see cref="TweenRunner"/>. The start value is taken when the tween
/// is made; the first step comes with the next frame.
/// </summary>
public sealed class Tween
{
    private readonly TweenRunner runner;
    private readonly Action<float> apply;
    private readonly Func<bool>? targetAlive;
    private Ease ease = Ease.OutQuad;
    private AnimationCurve? curve;
    private Action? onComplete;
    private Action? onUpdate;

    internal Tween(TweenRunner runner, float duration, object? target, Func<bool>? targetAlive, Action<float> apply)
    {
        this.runner = runner;
        Duration = Math.Max(0f, duration);
        Target = target;
        this.targetAlive = targetAlive;
        this.apply = apply;
    }

    public float Duration { get; }

    /// <summary>What the tween drives (a transform, a renderer), or null for a value tween.</summary>
    public object? Target { get; }

    public float Elapsed { get; private set; }

    /// <summary>Running: neither completed nor killed.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        curve = null;
        return this;
    }

    /// <summary>Eases by a curve read at the tween's progress on [0, 1].</summary>
    public Tween SetEase(AnimationCurve value)
    {
        curve = value;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    public Tween OnUpdate(Action action)
    {
        onUpdate += action;
        return this;
    }

    /// <summary>Jumps to the end value at once and raises the completion; nothing when no longer running.</summary>
    public void Complete()
    {
        if (!IsActive) return;
        Elapsed = Duration;
        Finish();
    }

    /// <summary>Stops the tween where it is, without its completion, unless <paramref name="complete"/> asks for it.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsActive = false;
        runner.Remove(this);
    }

    internal void Step(float deltaTime)
    {
        if (!IsActive) return;
        if (targetAlive != null && !targetAlive())
        {
            // The object went away under the tween: nothing left to drive or to report.
            Kill();
            return;
        }
        Elapsed = Math.Min(Duration, Elapsed + deltaTime);
        if (Elapsed >= Duration)
        {
            Finish();
            return;
        }
        apply(Eased(Elapsed / Duration));
        onUpdate?.Invoke();
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        runner.Remove(this);
        apply(Eased(1f));
        onUpdate?.Invoke();
        onComplete?.Invoke();
    }

    private float Eased(float t) => curve != null ? curve.Evaluate(t) : Easing.Apply(ease, t);
}
