using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using TWL.Modules.RemoteData.MutableRemoteObjects;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.UserData.Remote;

/// <summary>
/// A stored player's data: scalar members are change-tracked properties of the record at "Users/" + id. Only
/// the player's own record (built with a watcher) follows remote updates and commits its changes.
/// </summary>
public sealed class RemoteUserData : BaseMutableRemoteObjectFacade<SerializedUserData>, IUserData, IDisposable
{
    private static readonly TimeSpan CommitPeriod = TimeSpan.FromMilliseconds(3000);

    // While writes keep failing, each failed commit doubles the ticks until the next try, up to a minute.
    private const int MaxTicksBetweenTries = 20;

    private readonly MutableObjectReactiveProperty<int> softCash;
    private readonly MutableObjectReactiveProperty<int> hardCash;
    private readonly RemoteSpinData spinData;
    private readonly MutableObjectReactiveProperty<int> slotMachineLevel;
    private readonly List<IProgressAbility> progressAbilities = [];
    private readonly List<ReactiveProperty<int>> slotStates = [];
    private readonly ReactiveList<string> plantedBombs = new();
    private readonly MutableObjectReactiveProperty<string> userName;
    private readonly MutableObjectReactiveProperty<string> facebookId;
    private readonly MutableObjectReactiveProperty<string> lastSessionTime;
    private readonly ReactiveProperty<Sprite?> avatar = new(null);
    private readonly CompositeDisposable following = [];
    private readonly ITimer? commitTimer;
    private readonly object commitStart = new();
    private Task? lastCommit;
    private Task? closing;
    private int ticksSinceTry;
    private Tuple<string?, string> lastName = Tuple.Create<string?, string>(null, string.Empty);

    /// <param name="watcher">The records that arrive from the database; given only for the player's own record.</param>
    /// <param name="commitClock">Times the periodic commit of the own record.</param>
    /// <param name="commitWorker">Runs each commit (the thread pool in the game); where the clock's timer fires when not given.</param>
    public RemoteUserData(
        RemoteObjectHandler<SerializedUserData> handler,
        Observable<SerializedUserData>? watcher,
        TimeProvider commitClock,
        IWorkerScheduler? commitWorker = null)
        : base(handler)
    {
        softCash = Track(nameof(SerializedUserData.SoftCash), r => r.SoftCash, watcher);
        hardCash = Track(nameof(SerializedUserData.HardCash), r => r.HardCash, watcher);
        spinData = new RemoteSpinData(() => _objectHandler.Object?.SpinData, handler.GetFullPath() + "SpinData/", this, watcher, following);
        RegisterMutableChild(nameof(SerializedUserData.SpinData), spinData);
        slotMachineLevel = Track(nameof(SerializedUserData.SlotMachineLevel), r => r.SlotMachineLevel, watcher);
        userName = Track(nameof(SerializedUserData.UserName), r => ShownName(r.UserName), watcher);
        // The social id and the session time are read from each new record but never announced.
        facebookId = Track(nameof(SerializedUserData.FacebookId), r => r.FacebookId ?? string.Empty, null);
        lastSessionTime = Track(nameof(SerializedUserData.LastSessionTime), r => r.LastSessionTime ?? string.Empty, null);

        if (watcher != null)
        {
            // The tick's work is made once: scheduled every few seconds, it would be a new delegate (and on the
            // thread pool a new work item) each time.
            var commit = new RepeatedWork(CommitTick);
            TimerCallback tick = commitWorker == null ? _ => commit.Work() : _ => commitWorker.Schedule(commit);
            commitTimer = commitClock.CreateTimer(tick, null, CommitPeriod, CommitPeriod);
        }
    }

    public string Id => GetId();

    public ReactiveProperty<string> FacebookId => facebookId;

    public ReactiveProperty<Sprite?> Avatar => avatar;

    public ReactiveProperty<int> SoftCash => softCash;

    public ReactiveProperty<int> HardCash => hardCash;

    public ISpinData SpinData => spinData;

    public ReactiveProperty<string> UserName => userName;

    public int MaxSlotCount => UserData.StoredMaxSlotCount;

    public ReactiveProperty<int> SlotMachineLevel => slotMachineLevel;

    public IList<IProgressAbility> ProgressAbilities => progressAbilities;

    public IList<ReactiveProperty<int>> SlotStates => slotStates;

    public int ActiveSlotsCount => SlotCounts.Active(slotStates);

    public int MinActiveSlotsCount => UserData.StoredMinActiveSlotsCount;

    public int CrownsCount => SlotCounts.Crowns(slotStates, slotMachineLevel.Value);

    public ReactiveList<string> PlantedBombs => plantedBombs;

    public ReactiveProperty<string> LastSessionTime => lastSessionTime;

    /// <summary>The commit the timer started last; null before the first one.</summary>
    internal Task? LastCommit => Volatile.Read(ref lastCommit);

    /// <summary>Subscriptions that live as long as this record: the following of remote updates and the list tracking.</summary>
    internal CompositeDisposable Following => following;

    /// <summary>
    /// Stops the periodic commit and the following of remote updates (a scene reload builds a new one). What was
    /// changed since the last commit is still sent: its writes are issued before this returns, unless a commit
    /// is running, which the last one then follows. Changes made later are never sent. Dispose before loading
    /// the record again, so the new copy reads what this one sent.
    /// </summary>
    public void Dispose() => Unawaited.Start(CloseAsync, "closing the record " + _objectHandler.GetFullPath());

    /// <summary>
    /// As <see cref="Dispose"/>; the task ends once every write of this record has landed or failed, so a
    /// deletion of the record that follows it is never written over.
    /// </summary>
    public override Task CloseAsync()
    {
        lock (commitStart)
        {
            if (closing != null)
                return closing;
            following.Dispose();
            commitTimer?.Dispose();
            Observe(lastCommit);
            closing = base.CloseAsync();
            Volatile.Write(ref lastCommit, closing);
            return closing;
        }
    }

    private MutableObjectReactiveProperty<TValue> Track<TValue>(string member, Func<SerializedUserData, TValue> read, Observable<SerializedUserData>? watcher)
    {
        var empty = new SerializedUserData();
        var property = CreateReactiveProperty(() => read(_objectHandler.Object ?? empty), value => UpdateChildData(member, value), member);
        watcher?.Select(read)
            .DistinctUntilChanged()
            .Subscribe(property.ChangeSilentForNetwork)
            .AddTo(following);
        return property;
    }

    // The field is read on every access: a stored name is cut once, and the cut said once, per value stored.
    private string ShownName(string? stored)
    {
        var last = Volatile.Read(ref lastName);
        if (ReferenceEquals(last.Item1, stored)) return last.Item2;
        var shown = PlayerName.Shown(stored);
        if (PlayerName.NeedsRepair(stored))
            EngineLog.Warning("The name in " + _objectHandler.GetFullPath() + " is shown cut to " + shown.Length + " plain characters (stored: " + stored!.Length + ")");
        Volatile.Write(ref lastName, Tuple.Create(stored, shown));
        return shown;
    }

    private void CommitTick()
    {
        lock (commitStart)
        {
            // A tick that fired while the record closed finds it closed: nothing is written after the close.
            // A commit still sending keeps its place; what was queued since goes with the next tick.
            if (closing != null || IsCommitRunning)
                return;
            var failures = FailedCommitsInARow;
            if (failures > 0 && ++ticksSinceTry < Math.Min(1 << Math.Min(failures, 5), MaxTicksBetweenTries))
                return;
            ticksSinceTry = 0;
            // Failures are logged by the commit and their changes queued again; whoever awaits LastCommit sees
            // one. The tick after a failed commit marks its failure seen, where a continuation on every commit
            // would be made only for that.
            Observe(lastCommit);
            var commit = CommitChanges();
            Volatile.Write(ref lastCommit, commit);
            Observe(commit);
        }
    }

    private static void Observe(Task? commit)
    {
        if (commit is { IsFaulted: true })
            _ = commit.Exception;
    }
}
