using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using R3;

namespace Quorvane.QDM.Modules.UserData;

/// <summary>The local, in-memory form of a player's data, not connected to the database.</summary>
public sealed class UserData : IUserData, IDisposable
{
    /// <summary>Slots of a stored player's machine per level.</summary>
    public const int StoredMaxSlotCount = 9;

    /// <summary>The active slots attacks and bombs leave a stored player.</summary>
    public const int StoredMinActiveSlotsCount = 2;

    private readonly string id;
    private readonly int maxSlotCount;
    private readonly int minActiveSlotsCount;
    private readonly ReactiveProperty<string> userName;
    private readonly ReactiveProperty<int> softCash;
    private readonly ReactiveProperty<int> hardCash;
    private readonly ReactiveProperty<int> slotMachineLevel;
    private readonly ReactiveProperty<string> facebookId = new(string.Empty);
    private readonly ReactiveProperty<Sprite?> avatar = new(null);
    private readonly ReactiveProperty<string> lastSessionTime = new(string.Empty);
    private readonly List<IProgressAbility> progressAbilities;
    private readonly List<ReactiveProperty<int>> slotStates;
    private readonly ISpinData spinData;
    private readonly ReactiveList<string> plantedBombs = new();

    /// <summary>
    /// A player from defaults: a generated bot, or the local player when no backend is used. The spin record
    /// is the configuration's own, so every player built from one configuration shares it.
    /// </summary>
    public UserData(IUserDataConfig config)
    {
        id = string.Empty;
        userName = new ReactiveProperty<string>(config.DefaultName);
        softCash = new ReactiveProperty<int>(config.SoftCash);
        hardCash = new ReactiveProperty<int>(config.HardCash);
        slotMachineLevel = new ReactiveProperty<int>(config.SlotMachineLevel);
        maxSlotCount = config.MaxSlotCount;
        minActiveSlotsCount = config.MinActiveSlotsCount;
        spinData = config.SpinData;
        progressAbilities = config.ProgressAbilities.Select(a => (IProgressAbility)new ProgressAbility(a)).ToList();
        slotStates = config.SlotStates.Select(s => new ReactiveProperty<int>(s)).ToList();
    }

    /// <summary>A one-time copy of a stored record; nothing is tracked or written back.</summary>
    public UserData(string id, SerializedUserData record)
    {
        this.id = id;
        userName = new ReactiveProperty<string>(PlayerName.Shown(record.UserName));
        if (PlayerName.NeedsRepair(record.UserName))
            EngineLog.Warning("The name of player " + id + " is shown cut to " + userName.Value.Length + " plain characters (stored: " + record.UserName!.Length + ")");
        softCash = new ReactiveProperty<int>(record.SoftCash);
        hardCash = new ReactiveProperty<int>(record.HardCash);
        slotMachineLevel = new ReactiveProperty<int>(record.SlotMachineLevel);
        maxSlotCount = StoredMaxSlotCount;
        minActiveSlotsCount = StoredMinActiveSlotsCount;
        var spins = record.SpinData ?? new SerializerdSpinData();
        spinData = new StabSpinData
        {
            SpinCount = new ReactiveProperty<int>(spins.SpinCount),
            SpinCountMax = new ReactiveProperty<int>(spins.SpinCountMax),
            SpinCachedCount = new ReactiveProperty<int>(spins.SpinCachedCount),
            SpinCachedCountMax = new ReactiveProperty<int>(spins.SpinCachedCountMax),
            SpinRestoreCooldown = new ReactiveProperty<int>(spins.SpinRestoreCooldown),
            RestoreSpinCount = new ReactiveProperty<int>(spins.RestoreSpinCount),
            LastRegenTime = new ReactiveProperty<string>(spins.LastRegenTime ?? string.Empty),
        };
        progressAbilities = (record.ProgressAbilities ?? [])
            .Select(a => (IProgressAbility)new ProgressAbility(a.Id, a.CurrentProgress, a.TargetProgress, a.CurrentLevel, a.ProgressFinished))
            .ToList();
        slotStates = PadSlotStates(record.SlotStates ?? [], maxSlotCount)
            .Select(s => new ReactiveProperty<int>(s))
            .ToList();
        if (record.PlantedBombs is { } bombs)
            plantedBombs.AddRange(bombs);
    }

    // The spin record is left alone: built from a configuration it is the configuration's, shared by every
    // player built from it.
    public void Dispose()
    {
        userName.Dispose();
        softCash.Dispose();
        hardCash.Dispose();
        slotMachineLevel.Dispose();
        facebookId.Dispose();
        avatar.Dispose();
        lastSessionTime.Dispose();
        plantedBombs.Dispose();
        foreach (var slot in slotStates) slot.Dispose();
        foreach (var ability in progressAbilities) (ability as IDisposable)?.Dispose();
    }

    /// <summary>
    /// A stored slot list shorter than the machine (an old or hand-edited record) is filled up with Locked
    /// slots, so every rule can address every slot index of the machine. A longer one is kept as it is.
    /// </summary>
    public static IEnumerable<int> PadSlotStates(IEnumerable<int> stored, int slotCount)
    {
        var count = 0;
        foreach (var state in stored)
        {
            count++;
            yield return state;
        }

        for (; count < slotCount; count++)
            yield return (int)SlotState.Locked;
    }

    public string Id => id;

    public ReactiveProperty<string> FacebookId => facebookId;

    public ReactiveProperty<Sprite?> Avatar => avatar;

    public ReactiveProperty<int> SoftCash => softCash;

    public ReactiveProperty<int> HardCash => hardCash;

    public ISpinData SpinData => spinData;

    public ReactiveProperty<string> UserName => userName;

    public int MaxSlotCount => maxSlotCount;

    public ReactiveProperty<int> SlotMachineLevel => slotMachineLevel;

    public IList<IProgressAbility> ProgressAbilities => progressAbilities;

    public IList<ReactiveProperty<int>> SlotStates => slotStates;

    public int ActiveSlotsCount => SlotCounts.Active(slotStates);

    public int MinActiveSlotsCount => minActiveSlotsCount;

    public int CrownsCount => SlotCounts.Crowns(slotStates, slotMachineLevel.Value);

    public ReactiveList<string> PlantedBombs => plantedBombs;

    public ReactiveProperty<string> LastSessionTime => lastSessionTime;

    /// <summary>A spin record whose members start at a stored record's values.</summary>
    public sealed class StabSpinData : ISpinData
    {
        public ReactiveProperty<int> SpinCount { get; set; } = new(0);

        public ReactiveProperty<int> SpinCountMax { get; set; } = new(0);

        public ReactiveProperty<int> SpinCachedCount { get; set; } = new(0);

        public ReactiveProperty<int> SpinCachedCountMax { get; set; } = new(0);

        public ReactiveProperty<int> SpinRestoreCooldown { get; set; } = new(0);

        public ReactiveProperty<int> RestoreSpinCount { get; set; } = new(0);

        public ReactiveProperty<string> LastRegenTime { get; set; } = new(string.Empty);
    }
}
