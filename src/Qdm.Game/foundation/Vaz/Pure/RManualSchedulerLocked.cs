namespace Vaz.Pure;

/// <summary>A manual scheduler whose pass runs only what was scheduled before it began.</summary>
public sealed class RManualSchedulerLocked : RManualScheduler
{
    public RManualSchedulerLocked(TimeProvider time, Action<Exception>? unhandledError = null)
        : base(time, unhandledError)
    {
    }

    public override void Dispatch() => Dispatch(readLengthsOnce: true);
}
