using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.Gambling.Abstract;
using Quorvane.QDM.Modules.Gambling.API;
using Quorvane.QDM.Modules.UserData;

namespace Quorvane.QDM.Modules.Gambling;

/// <summary>
/// Draws symbols from a weighted deck of spins × active slots cards without putting them back, lets planted
/// bombs in as Death cards and spreads a budget of combos over the deck.
/// </summary>
public sealed class WeightGambleBehaviour : IGambleBehaviour, IDisposable
{
    private const float TOLERANCE = 0.001f;
    private const int DeathId = (int)EntityType.Death;

    private readonly IRandomSource random;
    private readonly OrderedCommand<int> comboInjected = new();
    private readonly OrderedCommand<int> bombAppeared = new();
    private IWeightGambleConfig? cachedConfig;
    private List<EntityPair> entityWeights = [];
    private int spinsCount;
    private int maxSpinCount;
    private int cachedBombsCount;
    private int cachedActiveSlotsCount;
    private int cachedRestoredWeightsCount;
    private int comboInjectsCount;
    private int comboCount;
    private IReadOnlyList<ComboMask> comboMasks = [];

    // The lines that fit a slot list of the cached length; a line with a cell outside it is reported once.
    private List<ComboMask>? fittingMasks;
    private int fittingMasksSlotCount = -1;

    public WeightGambleBehaviour(IRandomSource random)
    {
        this.random = random;
    }

    public void Dispose()
    {
        comboInjected.Dispose();
        bombAppeared.Dispose();
    }

    public int SpinsCount => spinsCount;

    public OrderedCommand<int> ComboInjected => comboInjected;

    public OrderedCommand<int> BombAppeared => bombAppeared;

    /// <summary>The deck's running weights, in configuration order with Death last; for inspection.</summary>
    public IReadOnlyList<EntityPair> EntityWeights => entityWeights;

    /// <summary>Combos left in the deck.</summary>
    public int ComboCount => comboCount;

    /// <summary>Replaces the deck at once; the bomb count is applied by the caller's next recalculation.</summary>
    public void Initialize(IWeightGambleConfig gambleConfig, IReadOnlyList<ComboMask> comboMasks)
    {
        entityWeights = PairsOf(gambleConfig);
        cachedConfig = gambleConfig;
        spinsCount = gambleConfig.SpinsCount;
        maxSpinCount = gambleConfig.SpinsCount;
        comboCount = gambleConfig.ComboCount;
        this.comboMasks = comboMasks;
        fittingMasks = null;
    }

    /// <summary>One Death card per planted bomb among the cards left in the deck.</summary>
    public void RecalculateWeightsWithBomb(int activeSlotsCount, int bombCount)
    {
        if (activeSlotsCount == 0)
        {
            EngineLog.Error("Division by zero! Active slots count = 0!");
            return;
        }

        cachedActiveSlotsCount = activeSlotsCount;
        cachedBombsCount = bombCount;
        var death = entityWeights.Find(pair => pair.EntityID == DeathId);
        if (death is null)
        {
            death = new EntityPair(DeathId, 0);
            entityWeights.Add(death);
        }

        death.Weight = bombCount / (float)(activeSlotsCount * spinsCount);
    }

    public SpinResult GetResult(IReadOnlyList<SlotState> slotStates, SpinResult spinResult)
    {
        var drawn = spinResult.EntityTypes!;
        var count = slotStates.Count(IsActive);
        var n = 0;
        for (var i = 0; i < slotStates.Count && i < drawn.Count; i++)
        {
            if (!IsActive(slotStates[i])) continue;
            var delta = 1 / (float)((count * spinsCount) - n);
            var id = GetWinEntityIndex();
            drawn[i] = id;
            RecalculateWeights(id, delta);
            n++;
        }

        comboInjectsCount = 0;
        var final = ComboLogic(drawn, slotStates);
        if (comboInjectsCount > 0) comboInjected.Execute(comboInjectsCount);

        spinsCount--;
        if (spinsCount <= 0) Reinitialize();

        for (var i = 0; i < final.Count; i++)
        {
            if (final[i] == DeathId) bombAppeared.Execute(i);
        }

        return new SpinResult(final);
    }

    private static bool IsActive(SlotState state) => state is SlotState.Opened or SlotState.Shielded;

    private static List<EntityPair> PairsOf(IWeightGambleConfig config) =>
        config.EntityWeights.Select(row => new EntityPair(row.slotEntity.Id, row.weight)).ToList();

    private int GetWinEntityIndex()
    {
        var r = random.Value;
        double sum = 0;
        foreach (var pair in entityWeights)
        {
            sum += pair.Weight;
            if (r < sum) return pair.EntityID;
        }

        // Normalising leaves the total only within the tolerance of 1, so a draw can land past every pair;
        // it belongs to the last card that is still in the deck.
        for (var i = entityWeights.Count - 1; i >= 0; i--)
        {
            if (entityWeights[i].Weight > 0) return entityWeights[i].EntityID;
        }

        return (int)EntityType.Empty;
    }

    private void RecalculateWeights(int id, float delta)
    {
        // The last card of the deck: nothing is left to rescale.
        if (delta == 1) return;
        var pair = entityWeights.Find(p => p.EntityID == id);
        if (pair is null)
        {
            EngineLog.Error("unknown resultIndex!" + id);
            return;
        }

        pair.Weight -= delta;
        if (pair.Weight < 0) pair.Weight = 0;
        var factor = 1 / (1 - delta);
        foreach (var p in entityWeights) p.Weight *= factor;
        NormalizeWeights();
    }

    private void NormalizeWeights()
    {
        var sum = 0f;
        foreach (var pair in entityWeights) sum += pair.Weight;
        if (Math.Abs(sum - 1) <= TOLERANCE || sum <= 0) return;
        foreach (var pair in entityWeights) pair.Weight = Math.Clamp(pair.Weight / sum, 0, 1);
    }

    private List<int> ComboLogic(List<int> drawn, IReadOnlyList<SlotState> slotStates)
    {
        var final = new List<int>(drawn);
        var blocked = new List<int>();
        var unlocked = SlotCounts.NotLocked(slotStates);
        for (var i = 0; i < slotStates.Count; i++)
        {
            if (slotStates[i] is SlotState.Locked or SlotState.Damaged) blocked.Add(i);
        }

        List<ComboMask>? lines = null;
        for (var i = 0; i < drawn.Count; i++)
        {
            var entityId = drawn[i];
            if (entityId == (int)EntityType.Empty) continue;
            if (!entityWeights.Exists(pair => pair.EntityID == entityId))
                EngineLog.Error("Cant find combo entity! EntityId" + entityId);

            var chance = comboCount / (float)(drawn.Count * spinsCount);

            // A spent budget injects nothing, also on a draw of exactly 0.
            if (random.Value > chance || comboCount <= 0) continue;
            var length = ComboHelper.GetComboLength(cachedConfig?.ComboSettings ?? [], random);
            if (length <= 0) continue;
            comboInjectsCount++;

            lines ??= unlocked is 4 or 7 ? ComboHelper.MapCombos(unlocked, FittingMasks(final.Count)) : FittingMasks(final.Count);
            var line = ComboHelper.FindSlotMask(length, lines, blocked, random);
            if (line.Count == 0) continue;

            // The cards drawn for the line's cells were never shown: they go back into the deck.
            foreach (var cell in line) AddToEntityToWeights(final[cell]);
            foreach (var cell in line) final[cell] = entityId;
            blocked.AddRange(line);
            comboCount--;
        }

        return final;
    }

    private List<ComboMask> FittingMasks(int slotCount)
    {
        if (fittingMasks is not null && fittingMasksSlotCount == slotCount) return fittingMasks;
        fittingMasks = [];
        fittingMasksSlotCount = slotCount;
        foreach (var line in comboMasks)
        {
            var cells = line.Mask ?? [];
            if (cells.TrueForAll(cell => cell >= 0 && cell < slotCount)) fittingMasks.Add(line);
            else EngineLog.Error($"Combo line [{string.Join(",", cells)}] has a cell outside the {slotCount} slots; it is ignored");
        }

        return fittingMasks;
    }

    private void AddToEntityToWeights(int entityId)
    {
        var pair = entityWeights.Find(p => p.EntityID == entityId);
        if (pair is not null)
        {
            pair.Weight += 1 / (float)(spinsCount * cachedActiveSlotsCount);
            cachedRestoredWeightsCount++;
            if (cachedRestoredWeightsCount == cachedActiveSlotsCount)
            {
                // A whole spin's worth of cards is back in the deck.
                cachedRestoredWeightsCount = 0;
                spinsCount++;
            }
        }

        NormalizeWeights();
    }

    private void Reinitialize()
    {
        spinsCount = maxSpinCount;
        comboCount = cachedConfig?.ComboCount ?? 0;
        if (cachedConfig is null) return;
        entityWeights = PairsOf(cachedConfig);
        spinsCount = cachedConfig.SpinsCount;
        RecalculateWeightsWithBomb(cachedActiveSlotsCount, cachedBombsCount);
    }
}
