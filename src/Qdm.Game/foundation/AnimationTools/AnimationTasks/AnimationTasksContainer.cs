using Qdm.Platform.Engine;
using Qdm.Platform.Reactive;

namespace AnimationTools.AnimationTasks;

/// <summary>
/// Plays a group of tasks together; its progress is that of its longest task, read at the start of each
/// frame, so it finishes one frame after that task and its finish stops them all. <see cref="Initialize"/>
/// re-uses the container for a new group.
/// </summary>
public class AnimationTasksContainer : AnimationTask, IAnimationTasksContainer
{
    protected IAnimationTask? longestTask;
    private IAnimationTask[] tasks = [];

    public AnimationTasksContainer(FrameSource frames)
        : base(1f, frames)
    {
    }

    public AnimationTasksContainer(IAnimationTask[] tasks, FrameSource frames)
        : base(1f, frames)
    {
        Initialize(tasks);
    }

    public virtual IAnimationTask[] Tasks => tasks;

    public virtual void Initialize(IAnimationTask[] newTasks)
    {
        if (newTasks.Length == 0) throw new ArgumentException("A container needs at least one task.", nameof(newTasks));

        // The group held so far stops and its commands are disposed, so whoever followed that group hears
        // its end and nothing of the next one. The new group gets commands of its own: a container handed out
        // again (the particle manager re-uses free ones) still announces the group it plays now.
        Stop();
        _onPlay = new OrderedCommand<IAnimationTask>();
        _onPause = new OrderedCommand<IAnimationTask>();
        _onUpdate = new OrderedCommand<IAnimationTask>();
        _onFinish = new OrderedCommand<IAnimationTask>();
        _progress = 0f;
        _progressInSeconds = 0f;

        tasks = newTasks;
        longestTask = newTasks[0];
        foreach (var task in newTasks)
        {
            if (task.length > longestTask.length) longestTask = task;
        }
        _length = longestTask.length;
    }

    public override void Play()
    {
        base.Play();
        foreach (var task in tasks) task.Play();
    }

    public override void Pause()
    {
        foreach (var task in tasks) task.Pause();
        base.Pause();
    }

    public override void Stop()
    {
        foreach (var task in tasks) task.Stop();
        Dispose();
    }

    public override void Dispose()
    {
        foreach (var task in tasks) task.Dispose();
        base.Dispose();
        GC.SuppressFinalize(this);
    }

    public override (float seconds, float progress) ProgressUpdate(float deltaTime) =>
        longestTask == null ? (0f, 0f) : (longestTask.progressInSeconds, longestTask.progress);

    public override void Update()
    {
    }
}
