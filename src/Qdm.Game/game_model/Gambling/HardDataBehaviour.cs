using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>Replays an authored spin sequence step by step.</summary>
public sealed class HardDataBehaviour : IGambleBehaviour, IDisposable
{
    private readonly IRandomSource random;
    private readonly OrderedCommand<int> bombAppeared = new();
    private readonly OrderedCommand<int> comboInjected = new();
    private IReadOnlyList<SpinDisplayResult> spinResults = [];
    private string title = string.Empty;
    private int stepId;

    public HardDataBehaviour(IRandomSource random)
    {
        this.random = random;
    }

    public void Dispose()
    {
        comboInjected.Dispose();
        bombAppeared.Dispose();
    }

    public int SpinsCount => spinResults.Count - stepId;

    public OrderedCommand<int> ComboInjected => comboInjected;

    public OrderedCommand<int> BombAppeared => bombAppeared;

    /// <summary>Starts the configuration's sequence from its first step.</summary>
    public void Initialize(IHardDataGambleConfig gambleConfig)
    {
        stepId = 0;
        spinResults = gambleConfig.SpinResults;
        title = gambleConfig.Title;
        EngineLog.Info("Behaviour has been set to " + gambleConfig.Title);
    }

    public SpinResult GetResult(IReadOnlyList<SlotState> slotStates, SpinResult spinResult)
    {
        if (stepId >= spinResults.Count)
        {
            EngineLog.Error("Spin Sequnce Has Been Finished!");
            return spinResult;
        }

        var result = spinResult.EntityTypes!;
        var step = spinResults[stepId].Result ?? [];
        if (step.Count > result.Count)
        {
            // Entries past the slot list have no slot to land on.
            EngineLog.Error($"Spin step {stepId} of {title} has {step.Count} entries for {result.Count} slots; the surplus is ignored");
        }

        var stepLength = Math.Min(step.Count, result.Count);
        for (var i = 0; i < stepLength; i++) result[i] = (int)step[i];

        var unlocked = SlotCounts.NotLocked(slotStates);
        if (unlocked < stepLength)
        {
            for (var i = unlocked; i < result.Count; i++) result[i] = 0;
        }
        else
        {
            // Slots open in index order, so the unlocked ones are 0..unlocked-1; a short step leaves the
            // rest to chance among the everyday symbols (Attack to Animal).
            for (var i = stepLength; i < unlocked && i < result.Count; i++)
                result[i] = random.RangeInclusive((int)EntityType.Attack, (int)EntityType.Animal);
        }

        for (var i = 0; i < result.Count && i < slotStates.Count; i++)
        {
            if (slotStates[i] == SlotState.Damaged) result[i] = 0;
        }

        for (var i = 0; i < result.Count; i++)
        {
            if (result[i] == (int)EntityType.Death) bombAppeared.Execute(i);
        }

        stepId++;
        return spinResult;
    }

    /// <summary>A script plays the same whatever is planted on the machine.</summary>
    public void RecalculateWeightsWithBomb(int activeSlotsCount, int bombCount)
    {
    }
}
