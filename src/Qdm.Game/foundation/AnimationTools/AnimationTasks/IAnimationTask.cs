/*
 * Contract for a timed, disposable animation: callers drive it with play, pause and stop, and
 * follow it through commands that carry a task.
 */
using Qdm.Platform.Reactive;

namespace AnimationTools.AnimationTasks;

public interface IAnimationTask : IDisposable
{
    OrderedCommand<IAnimationTask> onPlay { get; }

    OrderedCommand<IAnimationTask> onPause { get; }

    OrderedCommand<IAnimationTask> onUpdate { get; }

    OrderedCommand<IAnimationTask> onFinish { get; }

    float progress { get; }

    float progressInSeconds { get; }

    float length { get; }

    void Play();

    void Pause();

    void Stop();
}
