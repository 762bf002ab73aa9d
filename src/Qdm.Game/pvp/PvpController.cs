using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.PVP;

/// <summary>Holds the combat events of one scene run; the binders do the rest.</summary>
public sealed class PvpController : IPvpController, IDisposable
{
    private readonly OrderedCommand<CombatEvent> attack = new();
    private readonly OrderedCommand<CombatEvent> shield = new();
    private readonly OrderedCommand<CombatEvent> bomb = new();
    private readonly OrderedCommand<CombatEvent> invite = new();
    private readonly ReactiveCollection<CombatEvent> combatLog = new();
    private readonly ReactiveCollection<CombatEvent> combatActions = new();
    private readonly ReactiveCollection<CombatEvent> anyCombatLog = new();
    private readonly int maxAnyCombatLogAmount;
    private readonly List<string> revengeList = [];

    // Keyed by the event object itself, and gone with it.
    private readonly System.Runtime.CompilerServices.ConditionalWeakTable<CombatEvent, TaskCompletionSource> pushes = new();

    /// <param name="maxAnyCombatLogAmount">The rows of the combat-log panel.</param>
    public PvpController(int maxAnyCombatLogAmount)
    {
        this.maxAnyCombatLogAmount = maxAnyCombatLogAmount;
    }

    public void Dispose()
    {
        attack.Dispose();
        shield.Dispose();
        bomb.Dispose();
        invite.Dispose();
        combatLog.Dispose();
        combatActions.Dispose();
        anyCombatLog.Dispose();
    }

    public OrderedCommand<CombatEvent> Attack => attack;

    public OrderedCommand<CombatEvent> Shield => shield;

    public OrderedCommand<CombatEvent> Bomb => bomb;

    public OrderedCommand<CombatEvent> Invite => invite;

    public IReactiveCollection<CombatEvent> CombatLog => combatLog;

    public IReactiveCollection<CombatEvent> CombatActions => combatActions;

    public IReadOnlyReactiveCollection<CombatEvent> AnyCombatLog => anyCombatLog;

    public bool IsPvp { get; set; }

    public List<string> RevengeList => revengeList;

    /// <summary>
    /// Appends while the panel has room; once full, an event older than the first listed is dropped, any other
    /// goes to the front and the last one leaves.
    /// </summary>
    public void Sending(CombatEvent combatEvent, Task push)
    {
        var sent = PushOf(combatEvent);
        push.ContinueWith(
            static (done, state) =>
            {
                var completion = (TaskCompletionSource)state!;
                if (done.IsCompletedSuccessfully) completion.TrySetResult();
                else if (done.IsCanceled) completion.TrySetCanceled();
                else completion.TrySetException(done.Exception!.InnerExceptions);
            },
            sent,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public Task WhenSent(CombatEvent combatEvent) => PushOf(combatEvent).Task;

    private TaskCompletionSource PushOf(CombatEvent combatEvent) =>
        pushes.GetValue(combatEvent, static _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));

    public void AddAnyCombatLog(CombatEvent combatEvent)
    {
        if (anyCombatLog.Count < maxAnyCombatLogAmount)
        {
            anyCombatLog.Add(combatEvent);
            return;
        }
        // A panel without rows lists nothing.
        if (anyCombatLog.Count == 0 || combatEvent.TimeStamp < anyCombatLog[0].TimeStamp)
            return;
        anyCombatLog.Insert(0, combatEvent);
        anyCombatLog.RemoveAt(anyCombatLog.Count - 1);
    }
}
