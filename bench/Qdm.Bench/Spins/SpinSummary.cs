/*
 * Holds the tallies SpinSession gathers while it plays, which SpinsVerb then prints. Most counters
 * grow during play, while the closing state, such as play time, cash left and levels, is written
 * once when the run ends, and only if the player signed in. Print must therefore also cope with a
 * run that stopped early and left zeros and empty collections.
 */
namespace Qdm.Bench.Spins;

/// <summary>What a headless run of spins did to one player, for judging the tuning.</summary>
public sealed class SpinSummary
{
    public int Spins { get; set; }

    public TimeSpan PlayTime { get; set; }

    public long SoftCashEarned { get; set; }

    public long SoftCashSpent { get; set; }

    public int SoftCashLeft { get; set; }

    public int Combos { get; set; }

    public SortedDictionary<int, int> CombosByLength { get; } = [];

    public int CombosInjected { get; set; }

    /// <summary>
    /// Counts only spins paid out as rewards, not those given back by the clock.
    /// </summary>
    public int SpinsWon { get; set; }

    /// <summary>Full bars by ability name.</summary>
    public SortedDictionary<string, int> BarsFilled { get; } = new(StringComparer.Ordinal);

    public int SlotRaises { get; set; }

    public int MachineLevel { get; set; }

    public int UnlockedSlots { get; set; }

    /// <summary>Ability levels by ability name at the end of the run.</summary>
    public SortedDictionary<string, int> AbilityLevels { get; } = new(StringComparer.Ordinal);

    public int BombRaids { get; set; }

    public int BombsReceived { get; set; }

    public int BombsLanded { get; set; }

    /// <summary>
    /// Derived at the end as Death symbols seen minus bombs landed: 12 symbols and 5 landed bombs
    /// give 7.
    /// </summary>
    public int InertDeaths { get; set; }

    public int AttacksTaken { get; set; }

    /// <summary>
    /// Raised only when pressing the damaged slot lowered the soft cash.
    /// </summary>
    public int Repairs { get; set; }

    /// <summary>Level and unlocked slots at each slot raise, in order: "1:3" is the raise from 3 slots at level 1.</summary>
    public List<(int Spin, int Level, int Slots)> Raises { get; } = [];

    /// <summary>
    /// A single entry makes SpinsVerb return exit code 1.
    /// </summary>
    public List<string> Errors { get; } = [];

    public void Print(TextWriter output)
    {
        // The tiny floor avoids dividing by zero when no play time was recorded.
        output.WriteLine($"spins              {Spins} over {PlayTime.TotalHours:0.0} h of play ({Spins / Math.Max(PlayTime.TotalHours, 1e-9):0} spins/h)");
        output.WriteLine($"soft cash          earned {SoftCashEarned}, spent {SoftCashSpent}, left {SoftCashLeft} ({SoftCashEarned / (double)Math.Max(Spins, 1):0.0} per spin)");
        output.WriteLine($"combos             {Combos} paid ({Percent(Combos)}), by cells: {Join(CombosByLength)}; {CombosInjected} injected; {SpinsWon} spins won");
        output.WriteLine($"bars filled        {Join(BarsFilled)}");
        output.WriteLine($"machine            level {MachineLevel}, {UnlockedSlots} slots unlocked, {SlotRaises} slot raises");
        output.WriteLine($"ability levels     {Join(AbilityLevels)}");
        output.WriteLine($"bombs              {BombRaids} bomb raids; {BombsReceived} received, {BombsLanded} landed, {InertDeaths} Death symbols without a bomb");
        output.WriteLine($"attacks taken      {AttacksTaken}, repairs {Repairs}");
        // Lists only raises made with nine slots unlocked: spin 420 at level 1 prints as L2@420.
        output.WriteLine($"raise pace         {string.Join(" ", RaisePace())}");
        output.WriteLine($"errors logged      {Errors.Count}");
        // Repeated messages print once, ten at most, though the count above includes the repeats.
        foreach (var error in Errors.Distinct().Take(10)) output.WriteLine("  " + error);
    }

    private string Percent(int count) => $"{100.0 * count / Math.Max(Spins, 1):0.0}% of spins";

    /// <summary>
    /// Keys come out in sorted order when the caller passes a sorted dictionary: 3 to 12 and 4 to 2
    /// give "3 12, 4 2".
    /// </summary>
    private static string Join<TKey>(IDictionary<TKey, int> counts) =>
        counts.Count == 0 ? "none" : string.Join(", ", counts.Select(pair => $"{pair.Key} {pair.Value}"));

    // Spins taken to reach each machine level.
    private IEnumerable<string> RaisePace() =>
        Raises.Where(raise => raise.Slots == 9).Select(raise => $"L{raise.Level + 1}@{raise.Spin}");
}
