using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Opens players' records at "Users/" + user id: the player's own one (created with new-player defaults when
/// missing, followed and committed) or a one-time copy of another player's.
/// </summary>
public sealed class MutableObjectsBuilder
{
    private const string UsersPath = "Users/";

    private readonly RemoteObjectsProvider objectsProvider;
    private readonly TimeProvider commitClock;
    private readonly IWorkerScheduler? commitWorker;

    /// <param name="commitClock">Drives the own record's periodic commit.</param>
    /// <param name="commitWorker">Runs the own record's commits; where the clock's timer fires when not given.</param>
    public MutableObjectsBuilder(RemoteObjectsProvider objectsProvider, TimeProvider commitClock, IWorkerScheduler? commitWorker = null)
    {
        this.objectsProvider = objectsProvider;
        this.commitClock = commitClock;
        this.commitWorker = commitWorker;
    }

    /// <summary>
    /// With <paramref name="sync"/> (the player's own record): loads the record, or writes it from
    /// <paramref name="config"/> when it is missing, then follows and commits it. Without: a one-time copy of
    /// another player's record that is never created nor written; a missing record gives null and the caller
    /// decides what stands in for it.
    /// </summary>
    public async Task<RemoteUserData?> CreateUserProfile(string userId, IUserDataConfig? config, bool sync)
    {
        // Another player's id comes from outside (the pool, an inbox message): one that is not a key has no record.
        if (!sync && !RemoteKeys.IsSingleKey(userId))
        {
            EngineLog.Warning("No player record can have the id \"" + userId + "\": it is not one key.");
            return null;
        }
        var path = RecordPath(userId);
        var handler = objectsProvider.GetRemoteObject<SerializedUserData>(path);
        // The own record is repaired as it is read; other players' copies are judged by their readers.
        var reader = sync ? new RepairingReader(path, config) : null;
        handler.RecordReader = reader == null ? null : reader.Read;
        Observable<SerializedUserData>? watcher = null;
        if (sync)
        {
            // One database event raises ValueChanged twice with the same record object: the holder passes it once.
            var latest = new ReactiveProperty<SerializedUserData?>(null, ReferenceEqualityComparer.Instance);
            handler.ValueChanged += h => latest.Value = h.Object;
            watcher = latest.Where(static record => record != null).Select(static record => record!).Share();
        }

        var user = new RemoteUserData(handler, watcher, commitClock, commitWorker);
        Func<SerializedUserData>? defaults = sync ? () => NewPlayerRecord(config) : null;
        try
        {
            await user.LoadRootData(sync, defaults);
        }
        catch (UnreadablePlayerRecordException e)
        {
            // Nothing was queued yet, so closing writes nothing: the record stays as it is.
            user.Dispose();
            throw new UnreadablePlayerRecordException("The player record at \"" + path + "\" " + e.Message + "; it was left as it is.", e);
        }
        if (!user.IsRootLoaded())
        {
            user.Dispose();
            return null;
        }

        var record = handler.Object!;
        Fill(user, record);
        Track(user, handler.GetFullPath());
        // The repairs of the own record are written back, so the next start finds it sound.
        if (reader?.Loaded is { RepairedMembers.Count: > 0 } repaired)
        {
            foreach (var member in repaired.RepairedMembers)
                user.AddChange(RemoteDataChange.Create(handler.GetFullPath() + member, member, StoredCopy(record, member), null));
        }
        return user;
    }

    /// <summary>Deletes the player's stored record; the next sign-in creates it afresh.</summary>
    public async Task ResetUserData(string userId)
    {
        var handler = objectsProvider.GetRemoteObject<SerializedUserData>(RecordPath(userId));
        await handler.UpdateRemoteData(null);
    }

    public static SerializedUserData NewPlayerRecord(IUserDataConfig? config)
    {
        if (config == null)
            throw new InvalidOperationException("A missing player record can only be created from a user-data configuration.");
        return new SerializedUserData
        {
            UserName = config.DefaultName,
            HardCash = config.HardCash,
            SoftCash = config.SoftCash,
            SlotMachineLevel = config.SlotMachineLevel,
            SpinData = ToStored(config.SpinData),
            ProgressAbilities = config.ProgressAbilities.Select(ToStored).ToList(),
            SlotStates = [.. config.SlotStates],
            PlantedBombs = [],
        };
    }

    public static SerializerdSpinData ToStored(ISpinData spins) => new()
    {
        SpinCount = spins.SpinCount.Value,
        SpinCountMax = spins.SpinCountMax.Value,
        SpinCachedCount = spins.SpinCachedCount.Value,
        SpinCachedCountMax = spins.SpinCachedCountMax.Value,
        SpinRestoreCooldown = spins.SpinRestoreCooldown.Value,
        RestoreSpinCount = spins.RestoreSpinCount.Value,
    };

    public static SerializedProgressAbility ToStored(IProgressAbility ability) => new()
    {
        Id = ability.Id,
        CurrentProgress = ability.CurrentProgress.Value,
        TargetProgress = ability.TargetProgress.Value,
        CurrentLevel = ability.CurrentLevel.Value,
        ProgressFinished = ability.ProgressFinished.Value,
    };

    public static ProgressAbility FromStored(SerializedProgressAbility ability) =>
        new(ability.Id, ability.CurrentProgress, ability.TargetProgress, ability.CurrentLevel, ability.ProgressFinished);

    // An id is one key of "Users/": "a/b" would address a record inside player a's.
    private static string RecordPath(string userId) =>
        RemoteKeys.IsSingleKey(userId)
            ? UsersPath + userId
            : throw new ArgumentException("A user id must be one key of the database, not \"" + userId + "\".", nameof(userId));

    private static object? StoredCopy(SerializedUserData record, string member)
    {
        var field = typeof(SerializedUserData).GetField(member)!;
        var value = field.GetValue(record);
        return value == null || value is string || field.FieldType.IsPrimitive
            ? value
            : RemoteDataJson.Deserialize(RemoteDataJson.Serialize(value, field.FieldType), field.FieldType);
    }

    private static void Fill(RemoteUserData user, SerializedUserData record)
    {
        foreach (var state in UserData.UserData.PadSlotStates(record.SlotStates ?? [], user.MaxSlotCount))
            user.SlotStates.Add(new ReactiveProperty<int>(state));
        foreach (var ability in record.ProgressAbilities ?? [])
            user.ProgressAbilities.Add(FromStored(ability));
        if (record.PlantedBombs is { Count: > 0 } bombs)
            user.PlantedBombs.AddRange(bombs);
    }

    // The lists hold local reactive values; their changes are queued without a local apply, since the values
    // already hold them. Each subscription hears its current value at once, so loading queues one write per
    // slot and four per ability.
    private static void Track(RemoteUserData user, string path)
    {
        for (var i = 0; i < user.SlotStates.Count; i++)
        {
            var slotPath = path + "SlotStates/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            user.SlotStates[i]
                .Subscribe(state => user.AddChange(RemoteDataChange.Create(slotPath, string.Empty, state, null)))
                .AddTo(user.Following);
        }

        user.PlantedBombs.ObserveCountChanged()
            .Subscribe(_ => user.AddChange(RemoteDataChange.Create(
                path + nameof(SerializedUserData.PlantedBombs), nameof(SerializedUserData.PlantedBombs), new List<string>(user.PlantedBombs), null)))
            .AddTo(user.Following);

        for (var i = 0; i < user.ProgressAbilities.Count; i++)
        {
            var ability = user.ProgressAbilities[i];
            var abilityPath = path + "ProgressAbilities/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/";
            TrackMember(user, ability.CurrentLevel, abilityPath, nameof(SerializedProgressAbility.CurrentLevel));
            TrackMember(user, ability.CurrentProgress, abilityPath, nameof(SerializedProgressAbility.CurrentProgress));
            TrackMember(user, ability.ProgressFinished, abilityPath, nameof(SerializedProgressAbility.ProgressFinished));
            TrackMember(user, ability.TargetProgress, abilityPath, nameof(SerializedProgressAbility.TargetProgress));
        }
    }

    private static void TrackMember<TValue>(RemoteUserData user, ReactiveProperty<TValue> value, string abilityPath, string member) =>
        value.Subscribe(v => user.AddChange(RemoteDataChange.Create(abilityPath + member, member, v, null))).AddTo(user.Following);

    /// <summary>Reads each record of one node through the repair, logging a set of repairs once however often it comes.</summary>
    private sealed class RepairingReader(string path, IUserDataConfig? config)
    {
        private string? lastLogged;
        private PlayerRecordRepair? loaded;

        /// <summary>The repair of the first record read.</summary>
        public PlayerRecordRepair? Loaded => Volatile.Read(ref loaded);

        public SerializedUserData Read(string json)
        {
            var repair = PlayerRecordRepair.Read(json, config);
            Interlocked.CompareExchange(ref loaded, repair, null);
            if (repair.Repairs.Count > 0)
            {
                var text = "The player record at \"" + path + "\" was repaired: " + string.Join("; ", repair.Repairs) + ".";
                if (!string.Equals(Interlocked.Exchange(ref lastLogged, text), text, StringComparison.Ordinal))
                    EngineLog.Warning(text);
            }
            return repair.Record;
        }
    }
}
