namespace Qdm.Platform.Engine;

/// <summary>
/// A switch from one state (null: from any state but the target itself) to another, taken at once when all
/// conditions hold and, with an exit time, once the state's normalized time has reached it. Taking it
/// consumes the triggers its conditions test.
/// </summary>
public sealed record AnimatorTransition
{
    public AnimatorTransition(string? from, string to, float? exitTime, params AnimatorCondition[] conditions)
    {
        if (exitTime == null && conditions.Length == 0)
            throw new ArgumentException("A transition needs a condition or an exit time.", nameof(conditions));
        From = from;
        To = to;
        ExitTime = exitTime;
        this.conditions = conditions;
    }

    public AnimatorTransition(string? from, string to, params AnimatorCondition[] conditions)
        : this(from, to, null, conditions)
    {
    }

    public string? From { get; }

    public string To { get; }

    public float? ExitTime { get; }

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    internal readonly AnimatorCondition[] conditions;
}
