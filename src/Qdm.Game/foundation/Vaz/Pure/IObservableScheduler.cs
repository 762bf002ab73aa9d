using R3;

namespace Vaz.Pure;

/// <summary>A scheduler that also ticks: subscribers hear one unit value per dispatch.</summary>
public interface IObservableScheduler : IDisposable
{
    DateTimeOffset Now { get; }

    IDisposable Subscribe(Observer<Unit> observer);

    /// <summary>Runs the action as soon as possible; disposing the handle cancels it.</summary>
    ICancelable Schedule(Action action);

    /// <summary>Runs the action once the delay has passed; disposing the handle cancels it.</summary>
    ICancelable Schedule(TimeSpan dueTime, Action action);

    /// <summary>Queues an action with its state; it is dropped when the cancel handle was disposed.</summary>
    void ScheduleQueueing<T>(ICancelable? cancel, T state, Action<T> action);
}
