/*
 * Runs a timed progress from a per-frame subscription. Play subscribes to the frames, and each
 * frame FrameStep takes new values from ProgressUpdate, calls Update, raises the update command
 * and, at progress 1, raises the finish and stops. Subclasses steer this through the virtual
 * methods, as AnimationTasksContainer does by taking its progress from its longest task.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;
using R3;

namespace AnimationTools.AnimationTasks;

/// <summary>
/// Advances a progress from 0 to 1 over <see cref="length"/> seconds, one step per rendered frame, and
/// announces play, pause, every update and the finish. Finishing stops the task and disposes its commands.
/// </summary>
public class AnimationTask : IAnimationTask
{
    protected readonly FrameSource frames;
    /// <summary>
    /// Null while the task is paused, stopped or not yet played.
    /// </summary>
    protected IDisposable? updateTask;
    protected OrderedCommand<IAnimationTask> _onPlay;
    protected OrderedCommand<IAnimationTask> _onPause;
    protected OrderedCommand<IAnimationTask> _onUpdate;
    protected OrderedCommand<IAnimationTask> _onFinish;
    protected float _progress;
    protected float _progressInSeconds;
    protected float _length;

    public AnimationTask(float length, FrameSource frames)
    {
        this.frames = frames;
        _onPlay = new OrderedCommand<IAnimationTask>();
        _onPause = new OrderedCommand<IAnimationTask>();
        _onUpdate = new OrderedCommand<IAnimationTask>();
        _onFinish = new OrderedCommand<IAnimationTask>();
        _length = length;
    }

    public virtual OrderedCommand<IAnimationTask> onPlay => _onPlay;

    public virtual OrderedCommand<IAnimationTask> onPause => _onPause;

    public virtual OrderedCommand<IAnimationTask> onUpdate => _onUpdate;

    public virtual OrderedCommand<IAnimationTask> onFinish => _onFinish;

    public virtual float progress => _progress;

    public virtual float progressInSeconds => _progressInSeconds;

    public virtual float length => _length;

    public virtual void Play()
    {
        // A completed progress starts over; anything less resumes where Pause left it.
        if (_progress >= 1f)
        {
            _progress = 0f;
            _progressInSeconds = 0f;
        }
        // Drops the running subscription first, or a second Play would advance the progress twice
        // per frame.
        updateTask?.Dispose();
        updateTask = frames.EveryFrame().Subscribe(this, static (_, task) => task.FrameStep(task.frames.DeltaTime));
        Raise(_onPlay);
    }

    public virtual void Pause()
    {
        updateTask?.Dispose();
        updateTask = null;
        Raise(_onPause);
    }

    public virtual void Stop() => Dispose();

    public virtual void Dispose()
    {
        updateTask?.Dispose();
        updateTask = null;
        _onPlay.Dispose();
        _onPause.Dispose();
        _onUpdate.Dispose();
        _onFinish.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Only computes; FrameStep stores the result. With length 2 and 1.5 seconds gone, a step of
    /// 0.75 gives 2.25 seconds and progress 1: the progress is clamped, the seconds are not. A zero
    /// length gives progress 0 instead of a division by zero, so such a task runs until paused or
    /// stopped.
    /// </summary>
    public virtual (float seconds, float progress) ProgressUpdate(float deltaTime)
    {
        var seconds = _progressInSeconds + deltaTime;
        var value = _length == 0f ? 0f : Math.Clamp(seconds / _length, 0f, 1f);
        return (seconds, value);
    }

    /// <summary>Per-frame hook for subclasses, after the progress moved and before the update is announced.</summary>
    public virtual void Update()
    {
    }

    private void FrameStep(float deltaTime)
    {
        (_progressInSeconds, _progress) = ProgressUpdate(deltaTime);
        Update();
        Raise(_onUpdate);
        if (_progress >= 1f)
        {
            // The finish must come before Stop, which disposes the command that announces it.
            Raise(_onFinish);
            Stop();
        }
    }

    // A disposed command no longer notifies: a stopped task raises nothing more.
    private protected void Raise(OrderedCommand<IAnimationTask> command)
    {
        if (!command.IsDisposed) command.Execute(this);
    }
}
