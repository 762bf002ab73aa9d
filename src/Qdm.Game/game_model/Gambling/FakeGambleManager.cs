/*
 * Decides each spin by handing it to one of two reusable behaviours, a scripted sequence or a
 * weighted deck. The constructor picks the first from the configuration, SlotMachineChanged picks
 * again for a new machine, and Spin moves on to a deck once a script runs out. All these switches
 * go through SetBehaviour, which initialises the behaviour, gives it the remembered slot and bomb
 * counts and forwards its events to this class's own commands. Callers can therefore stay
 * subscribed to those commands across switches.
 */
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.Abstract;
using Quorvane.QDM.Modules.Gambling.API;
using R3;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>
/// Plays one gamble behaviour at a time, chosen from the configuration container by machine level and slot
/// count: a scripted sequence first where one is authored, then the weighted deck.
/// </summary>
public sealed class FakeGambleManager : IGambleManager, IDisposable
{
    private readonly HardDataBehaviour hardDataBehaviour;
    private readonly WeightGambleBehaviour weightGambleBehaviour;
    private readonly IGambleConfigContainer gambleConfigContainer;
    /// <summary>
    /// Only the starting choice reads this; later levels arrive through SlotMachineChanged and are
    /// not stored here.
    /// </summary>
    private readonly int rouletteLevel;
    private readonly OrderedCommand<int> bombExploded = new();
    private readonly OrderedCommand<int> comboInjected = new();
    private readonly IReadOnlyList<ComboMask> comboMasks;
    /// <summary>
    /// Subscriptions to the behaviour now playing. They are cleared at each switch, not disposed,
    /// because a disposed container could not hold the next ones.
    /// </summary>
    private readonly CompositeDisposable gambleBehaviourDisposables = new();
    private IGambleBehaviour? gambleBehaviour;
    private SlotsLevelCondition currentSlotCondition;
    /// <summary>
    /// The last reported counts are kept here so that a behaviour chosen later can be given them
    /// too.
    /// </summary>
    private int bombCount;
    private int activeSlotsCount;

    public FakeGambleManager(
        IGambleConfigContainer gambleConfigContainer,
        IComboMasksConfig comboMasksConfig,
        int activeSlotsCount,
        int rouletteLevel,
        IRandomSource random)
    {
        this.gambleConfigContainer = gambleConfigContainer;
        comboMasks = comboMasksConfig.RewardMasks;
        hardDataBehaviour = new HardDataBehaviour(random);
        weightGambleBehaviour = new WeightGambleBehaviour(random);
        currentSlotCondition = new SlotsLevelCondition(
            1,
            1,
            gambleConfigContainer.DefaultHardConfig as HardDataGambleConfig,
            gambleConfigContainer.DefaultWeightConfig as WeightGambleConfig);
        this.activeSlotsCount = activeSlotsCount;
        this.rouletteLevel = rouletteLevel;
        // Must come last: it reads the counts, the combo lines and both behaviours assigned above.
        SetDefaultBehaviour();
    }

    public void Dispose()
    {
        // Forwarding stops before the commands it executes are disposed.
        gambleBehaviourDisposables.Dispose();
        hardDataBehaviour.Dispose();
        weightGambleBehaviour.Dispose();
        comboInjected.Dispose();
        bombExploded.Dispose();
    }

    public OrderedCommand<int> ComboInjected => comboInjected;

    public OrderedCommand<int> BombExploded => bombExploded;

    /// <summary>The behaviour now playing; none when the configuration offers none.</summary>
    public IGambleBehaviour? CurrentBehaviour => gambleBehaviour;

    public SpinResult Spin(SpinRequest request)
    {
        // One 0 per slot, which means nothing is shown; this is also the whole answer while no
        // behaviour is set.
        var result = new SpinResult(Enumerable.Repeat(0, request.SlotStates.Count).ToList());
        if (gambleBehaviour is null) return result;

        result = gambleBehaviour.GetResult(request.SlotStates, result);
        // Checked after the result is taken, so the script's last step is still played and the
        // deck starts with the following spin.
        if (gambleBehaviour == hardDataBehaviour && hardDataBehaviour.SpinsCount <= 0)
            SetBehaviour(GetConfigAfterHardData());

        return result;
    }

    public void SlotMachineChanged(int slotsCount, int slotMachineLevel)
    {
        // Needs an exact match of both numbers, and the first such row wins. Without one, the
        // current behaviour simply plays on.
        SlotsLevelCondition? row = null;
        foreach (var condition in gambleConfigContainer.SlotStatesLevels)
        {
            if (condition.SlotsCount == slotsCount && condition.SlotsMachineLevel == slotMachineLevel)
            {
                row = condition;
                break;
            }
        }

        if (row is null) return;
        currentSlotCondition = row;
        if (row.WeightGambleConfig is null)
        {
            EngineLog.Error("Weight Gamble Config not found!");
            return;
        }

        SetBehaviour(GetCurrentBehaviourConfig(row));
    }

    public void SetBombCount(int bombCount)
    {
        this.bombCount = bombCount;
        gambleBehaviour?.RecalculateWeightsWithBomb(activeSlotsCount, bombCount);
    }

    public void ActiveSlotsCountChanged(int activeSlotsCount)
    {
        this.activeSlotsCount = activeSlotsCount;
        gambleBehaviour?.RecalculateWeightsWithBomb(activeSlotsCount, bombCount);
    }

    /// <summary>
    /// A script takes precedence over the deck of the same row.
    /// </summary>
    private static IGambleConfig? GetCurrentBehaviourConfig(SlotsLevelCondition row) =>
        (IGambleConfig?)row.HardDataGambleConfig ?? row.WeightGambleConfig;

    /// <summary>
    /// Depends on the rows' listed order, since it takes the last fit and not the largest. If a
    /// level lists 3, 5 and 9 slots, a count of 6 gives the row for 5, and a count of 2, below them
    /// all, gives the first row. A level without rows falls back to the last listed row of any
    /// lower level, whatever its slot count, or to null.
    /// </summary>
    private SlotsLevelCondition? GetSlotLevelCondition(int slotsCount, int level)
    {
        var rows = gambleConfigContainer.SlotStatesLevels;
        var ofLevel = rows.Where(row => row.SlotsMachineLevel == level).ToList();
        if (ofLevel.Count > 0) return ofLevel.LastOrDefault(row => row.SlotsCount <= slotsCount) ?? ofLevel[0];
        return rows.LastOrDefault(row => row.SlotsMachineLevel < level);
    }

    private void SetDefaultBehaviour()
    {
        // No row for the level nor below it: the container's defaults stand in, as for a row without
        // configurations.
        var row = GetSlotLevelCondition(activeSlotsCount, rouletteLevel);
        var config = row is null ? null : GetCurrentBehaviourConfig(row);
        if (config is null)
        {
            // A default counts only if its data list exists, and the script is tried before the
            // deck.
            if (gambleConfigContainer.DefaultHardConfig?.SpinResults is not null)
                config = gambleConfigContainer.DefaultHardConfig;
            else if (gambleConfigContainer.DefaultWeightConfig?.EntityWeights is not null)
                config = gambleConfigContainer.DefaultWeightConfig;
        }

        // The behaviour stays null here, so spins show only zeros until SlotMachineChanged finds a
        // usable row.
        if (config is null)
        {
            EngineLog.Error("Default Behaviours not found!");
            return;
        }

        SetBehaviour(config);
    }

    /// <summary>
    /// The default script is followed by the default deck, any other script by the deck of its row.
    /// The comparison also holds when both scripts are null.
    /// </summary>
    private IGambleConfig? GetConfigAfterHardData() =>
        ReferenceEquals(currentSlotCondition.HardDataGambleConfig, gambleConfigContainer.DefaultHardConfig)
            ? gambleConfigContainer.DefaultWeightConfig
            : currentSlotCondition.WeightGambleConfig;

    private void SetBehaviour(IGambleConfig? config)
    {
        // The behaviours are reused, so a subscription left from an earlier switch would report
        // the same bomb or combo twice.
        gambleBehaviourDisposables.Clear();
        switch (config)
        {
            case IHardDataGambleConfig hardData:
                hardDataBehaviour.Initialize(hardData);
                gambleBehaviour = hardDataBehaviour;
                break;
            case IWeightGambleConfig weighted:
                weightGambleBehaviour.Initialize(weighted, comboMasks);
                gambleBehaviour = weightGambleBehaviour;
                break;
            default:
                // A null or unknown configuration leaves the previous behaviour in place, and the
                // lines below subscribe to it again.
                EngineLog.Error("Unknown Behaviour Detected");
                break;
        }

        if (gambleBehaviour is null) return;
        // Follows Initialize so that the newly loaded configuration is weighted with the current
        // counts, not only from the next count change on.
        gambleBehaviour.RecalculateWeightsWithBomb(activeSlotsCount, bombCount);
        // Every Death is reported, also one with no planted bomb behind it (a scripted step can land one): it
        // still damages its slot, and who planted it is the user-data controller's to tell.
        gambleBehaviour.BombAppeared.Subscribe(bombExploded.Execute).AddTo(gambleBehaviourDisposables);
        gambleBehaviour.ComboInjected.Subscribe(comboInjected.Execute).AddTo(gambleBehaviourDisposables);
    }
}
