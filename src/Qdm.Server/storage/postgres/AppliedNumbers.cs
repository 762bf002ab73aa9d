namespace Qdm.Server.Storage.Postgres;

/// <summary>
/// The log numbers a follower has applied: every one up to <see cref="Below"/> (applied, or never to commit),
/// and those above it in a set. Writes that touch nothing in common commit in any order, so a number may be
/// applied before a lower one commits; a number that never commits (a write that failed) is only passed once
/// nothing that could hold it is still running.
/// </summary>
internal sealed class AppliedNumbers
{
    private readonly SortedSet<long> above = [];

    public AppliedNumbers(long below, IEnumerable<long> applied)
    {
        Below = below;
        foreach (var number in applied) Add(number);
    }

    public long Below { get; private set; }

    /// <summary>Applied numbers above <see cref="Below"/>: a follower's read leaves them out.</summary>
    public long[] Above => [.. above];

    public bool HasGaps => above.Count > 0;

    public bool Contains(long number) => number <= Below || above.Contains(number);

    public void Add(long number)
    {
        if (number <= Below) return;
        above.Add(number);
        Close();
    }

    /// <summary>Whether every number below <paramref name="number"/> is applied.</summary>
    public bool AllBelow(long number) =>
        number <= Below + 1 || above.GetViewBetween(Below + 1, number - 1).Count == number - Below - 1;

    /// <summary>Every number up to <paramref name="number"/> is applied or will never commit.</summary>
    public void PassTo(long number)
    {
        if (number <= Below) return;
        Below = number;
        above.RemoveWhere(n => n <= number);
        Close();
    }

    private void Close()
    {
        while (above.Count > 0 && above.Min == Below + 1)
        {
            Below++;
            above.Remove(Below);
        }
    }
}
