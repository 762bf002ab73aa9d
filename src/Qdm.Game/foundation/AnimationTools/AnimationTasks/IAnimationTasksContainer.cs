/*
 * A group of tasks that callers drive as one task.
 */
namespace AnimationTools.AnimationTasks;

public interface IAnimationTasksContainer : IAnimationTask
{
    IAnimationTask[] Tasks { get; }
}
