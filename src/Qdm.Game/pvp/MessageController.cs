using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UserData;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;
using TWL.Modules.RemoteData.SharedMessages;
using TWL.Modules.RemoteData.SharedMessages.MessageData;
using Vaz;

namespace Quorvane.QDM.Modules.Controllers.Messages;

/// <summary>
/// Receives every combat event of the player's inbox, hands the unprocessed ones to the main thread in passes
/// 500 ms apart, a few a frame, marks what a pass handled as processed in one batch update, and once, at the
/// first pass, publishes the whole inbox for the combat log. The inbox keeps its newest
/// <see cref="HistoryLimit"/> messages and each invited player's first registration: older processed messages
/// go in the passes' batch updates, so neither a start nor a new message pays for the player's whole history.
/// Also sends the player's own events to other players. Built once per process; the drain runs for the life of
/// the process, paused while the blocker is true.
/// </summary>
public sealed class MessageController : IMessageController, ISharedMessageProcessor, IDisposable
{
    /// <summary>How many events <see cref="CombatHistory"/> keeps; the combat log shows fewer.</summary>
    public const int HistoryLimit = 100;

    /// <summary>How many events a pass delivers in one frame; the rest wait for the next frames.</summary>
    public const int DeliveriesPerFrame = 5;

    /// <summary>How many old processed messages one pass removes: an inbox of a long history shrinks over passes.</summary>
    public const int RemovalsPerPass = 100;

    private static readonly TimeSpan PassDelay = TimeSpan.FromMilliseconds(500);

    private readonly OrderedCommand<CombatEvent> onReceiveMessage = new();
    private readonly OrderedCommand<List<CombatEvent>> processAnyCombatMessage = new();
    private readonly SharedMessagesService service;
    private readonly BatchUpdater batchUpdater;
    // The blocker of the scene that runs now: a reload hands the kept drain its new one.
    private ReadOnlyReactiveProperty<bool> blocker;
    private readonly TimeProvider time;
    private readonly CancellationTokenSource stopping = new();

    // Written on the database's listener thread, taken on the main thread: one lock makes each report wholly
    // before or wholly after a pass's taking.
    private readonly Lock gate = new();
    private readonly List<CombatEvent> combatEvents = [];
    private readonly List<CombatEvent> anyCombatEvents = [];
    private readonly List<string> rejectedPaths = [];

    // Invited players whose registration was delivered, at this start or an earlier one (processed in the
    // inbox): each pays his inviter once, however many registrations name him.
    private readonly HashSet<string> registeredActors = new(StringComparer.Ordinal);
    private bool processedAnyCombatMessage;

    // Under the gate: how many messages the inbox holds, as reported less removed; the processed ones that may
    // go, oldest first (an invited player's first registration stays: it keeps his copies from paying again).
    private int inboxCount;
    private readonly Queue<string> removable = new();

    // Main thread only: paths of messages handled by a pass whose marks are not written yet, and of old
    // messages whose removal is not written yet.
    private readonly List<string> unmarked = [];
    private readonly List<string> unremoved = [];
    private readonly HashSet<string> firstRegistrations = new(StringComparer.Ordinal);

    // Main thread only: null until the first pass.
    private List<CombatEvent>? history;

    /// <summary>Pauses the drain on <paramref name="sceneBlocker"/> from now on, in place of the one it followed. Main thread.</summary>
    public void Follow(ReadOnlyReactiveProperty<bool> sceneBlocker) => blocker = sceneBlocker;

    /// <param name="blocker">The composition root's network blocker; true pauses the drain.</param>
    /// <param name="time">The clock of the passes, whose timers fire on the main thread.</param>
    public MessageController(SharedMessagesService service, BatchUpdater batchUpdater, ReadOnlyReactiveProperty<bool> blocker, TimeProvider time)
    {
        this.service = service;
        this.batchUpdater = batchUpdater;
        this.blocker = blocker;
        this.time = time;
        // Registered before the listener starts, which reports the inbox's existing children at once.
        service.RegisterProcessor<CombatEvent>(this);
        service.UnreadableMessage += path =>
        {
            lock (gate)
            {
                inboxCount++;
                rejectedPaths.Add(path);
            }
        };
        service.Run();
        // The drain runs for the life of the process; a failure ends it, reported, and nothing restarts it.
        Unawaited.Start(FetchMessages, "the inbox drain");
    }

    public Observable<CombatEvent> OnReceiveMessage => onReceiveMessage;

    public OrderedCommand<List<CombatEvent>> ProcessAnyCombatMessage => processAnyCombatMessage;

    public IReadOnlyList<CombatEvent>? CombatHistory => history;

    public async Task Push(CombatEvent action)
    {
        // An attack or bomb on the generated bot has no receiver; nothing may be written for a path-like one.
        if (!RemoteKeys.IsSingleKey(action.ReceiverId))
        {
            EngineLog.Warning("Combat event not sent: no valid receiver :: " + action.CombatType);
            return;
        }

        await service.PushMessage(action.ReceiverId!, action);
    }

    public void ProcessMessage(AbstractSharedMessage message)
    {
        if (message is not CombatEvent combatEvent) return;
        var problem = combatEvent.Validate(UserData.UserData.StoredMaxSlotCount);
        lock (gate)
        {
            inboxCount++;
            if (problem != null)
            {
                // Never delivered, never listed; marked so that it is not read again at the next start.
                if (!combatEvent.Proceeded) rejectedPaths.Add(combatEvent.FullPath!);
                else removable.Enqueue(combatEvent.FullPath!);
            }
            else
            {
                if (!combatEvent.Proceeded) combatEvents.Add(combatEvent);
                else if (combatEvent.CombatType != CombatType.RegisteredByInvite || !registeredActors.Add(combatEvent.ActorId!)) removable.Enqueue(combatEvent.FullPath!);
                if (!processedAnyCombatMessage) anyCombatEvents.Add(combatEvent);
            }
        }

        if (problem != null) EngineLog.Warning("Ignored combat event :: " + combatEvent.FullPath + " :: " + problem);
    }

    /// <summary>Stops the drain; events reported afterwards are neither delivered nor marked.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        onReceiveMessage.Dispose();
    }

    private async Task FetchMessages()
    {
        // One timer for every pass's wait: the usual pass, with nothing to do, allocates nothing.
        using var wait = new ReusableWait(time);
        while (true)
        {
            try
            {
                await wait.For(PassDelay, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            // Without a subscriber (between a scene's teardown and the next binding) a pass would mark events
            // processed that nobody saw.
            // Nor while the inbox's report is still being read: the first pass lists the whole inbox.
            if (blocker.CurrentValue || onReceiveMessage.SubscriberCount == 0 || service.IsReading || !HasWork()) continue;
            try
            {
                await Pass();
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
        }
    }

    // The usual pass, twice a second: nothing arrived, nothing waits to be marked and the history is within its
    // bound, so it is not even started (an async call that returns at once still makes its state in some builds).
    private bool HasWork()
    {
        lock (gate)
        {
            var nothingToRemove = unremoved.Count == 0 && (inboxCount <= HistoryLimit || removable.Count == 0);
            return !processedAnyCombatMessage || combatEvents.Count > 0 || rejectedPaths.Count > 0 || unmarked.Count > 0 || !nothingToRemove;
        }
    }

    private async Task Pass()
    {
        List<CombatEvent> taken;
        List<CombatEvent>? firstPass = null;
        List<CombatEvent> repeated;
        List<string> marked;
        lock (gate)
        {
            if (!HasWork()) return;
            repeated = TakeRepeatedRegistrations();
            taken = NewestFirst(combatEvents);
            combatEvents.Clear();
            unmarked.AddRange(rejectedPaths);
            rejectedPaths.Clear();
            // The oldest processed messages beyond the newest HistoryLimit, a bounded number a pass.
            while (inboxCount - unremoved.Count > HistoryLimit && unremoved.Count < RemovalsPerPass && removable.TryDequeue(out var old))
                unremoved.Add(old);
            if (!processedAnyCombatMessage)
            {
                anyCombatEvents.RemoveAll(repeated.Contains);
                firstPass = NewestFirst(anyCombatEvents);
                anyCombatEvents.Clear();
                processedAnyCombatMessage = true;
            }
        }

        foreach (var combatEvent in repeated)
            EngineLog.Warning("Ignored combat event :: " + combatEvent.FullPath + " :: the invited player's registration was already delivered");
        unmarked.AddRange(repeated.Select(e => e.FullPath!));

        if (firstPass != null) history = [.. firstPass];
        else if (history != null) Remember(taken);

        // Delivered before marked: if the process ends in between, the next start delivers them again. A few a
        // frame: a start that finds many waiting keeps the screen moving.
        for (var i = 0; i < taken.Count; i++)
        {
            if (i > 0 && i % DeliveriesPerFrame == 0)
            {
                // Posted to the main thread's context, which runs it at the next tick.
                await Task.Yield();
                stopping.Token.ThrowIfCancellationRequested();
            }
            onReceiveMessage.Execute(taken[i]);
        }
        unmarked.AddRange(taken.Select(e => e.FullPath!));
        // A registration delivered stays as its actor's first; everything else marked may go later.
        foreach (var combatEvent in taken)
            if (combatEvent.CombatType == CombatType.RegisteredByInvite) firstRegistrations.Add(combatEvent.FullPath!);
        marked = [.. unmarked.Where(path => !firstRegistrations.Contains(path))];
        try
        {
            var removals = unremoved.Count;
            await batchUpdater.PerformBatchUpdate([.. unmarked.Select(service.CreateMarkProcededChange), .. unremoved.Select(service.CreateRemoveChange)]);
            unmarked.Clear();
            unremoved.Clear();
            lock (gate)
            {
                inboxCount -= removals;
                foreach (var path in marked) removable.Enqueue(path);
            }
        }
        catch (Exception e)
        {
            // The marks stay queued and go with the next pass's; the drain goes on.
            EngineLog.Error("Combat events not marked processed, retried at the next pass :: " + e.Message);
        }

        if (firstPass != null) processAnyCombatMessage.Execute(firstPass);
    }

    /// <summary>
    /// Takes out of the waiting events every registration of an invited player beyond his first, oldest first:
    /// forged copies would otherwise pay the inviter again for each. Called under the gate.
    /// </summary>
    private List<CombatEvent> TakeRepeatedRegistrations()
    {
        var repeated = new List<CombatEvent>();
        foreach (var combatEvent in combatEvents)
        {
            if (combatEvent.CombatType == CombatType.RegisteredByInvite && !registeredActors.Add(combatEvent.ActorId!))
                repeated.Add(combatEvent);
        }
        if (repeated.Count > 0) combatEvents.RemoveAll(repeated.Contains);
        return repeated;
    }

    /// <summary>Puts a pass's events, newest first, in front of the history, which keeps its latest entries.</summary>
    private void Remember(List<CombatEvent> newestFirst)
    {
        history!.InsertRange(0, newestFirst);
        if (history.Count > HistoryLimit) history.RemoveRange(HistoryLimit, history.Count - HistoryLimit);
    }

    private static List<CombatEvent> NewestFirst(List<CombatEvent> reported)
    {
        var list = new List<CombatEvent>(reported);
        list.Reverse();
        return list;
    }
}
