namespace Qdm.Platform.Tasks;

/// <summary>
/// Work handed to a worker again and again, such as a timer's tick: made once, it goes to the thread pool
/// as itself, where a delegate is wrapped in a new item each time.
/// </summary>
public sealed class RepeatedWork(Action work) : IThreadPoolWorkItem
{
    public Action Work { get; } = work ?? throw new ArgumentNullException(nameof(work));

    void IThreadPoolWorkItem.Execute() => Work();
}
