using Qdm.Platform.Reactive;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The actions that wait until a spin's turn is over, run one at a time, lowest priority first; and the count
/// of symbol effects still flying, with the signals around the end of a turn. Main thread only.
/// </summary>
public sealed class ActionsController
{
    // Kept sorted by ascending priority; equal priorities keep the order they were queued in.
    private readonly List<ActionWithPriority> queue = [];

    public ActionsController()
    {
        CheckActions.Subscribe(_ => DoAction());
    }

    /// <summary>Symbol effects still flying: each adds 1 when it starts and takes 1 when it lands.</summary>
    public ReactiveProperty<int> AwaitActionsCount { get; } = new(0);

    /// <summary>The effects of the current spin are over.</summary>
    public OrderedCommand EndActions { get; } = new();

    /// <summary>Runs the next queued action.</summary>
    public OrderedCommand CheckActions { get; } = new();

    public bool IsEmpty => queue.Count == 0;

    public void AddAction(ActionWithPriority action)
    {
        var index = queue.FindIndex(queued => queued.Priority > action.Priority);
        queue.Insert(index < 0 ? queue.Count : index, action);
    }

    /// <summary>Takes the first action out before running it, so the action may queue more.</summary>
    public void DoAction()
    {
        if (queue.Count == 0) return;
        var next = queue[0];
        queue.RemoveAt(0);
        next.Action();
    }
}
