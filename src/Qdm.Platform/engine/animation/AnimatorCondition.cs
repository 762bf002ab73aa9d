/*
 * Describes one transition test as plain data, which the animator evaluates against its own value
 * for the named parameter; a mode that doesn't suit the parameter's type never holds.
 */
namespace Qdm.Platform.Engine;

/// <summary>One test of a transition: a parameter by name, a mode, and for numbers a threshold.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f)
{
    public static AnimatorCondition If(string parameter) => new(parameter, AnimatorConditionMode.If);

    public static AnimatorCondition IfNot(string parameter) => new(parameter, AnimatorConditionMode.IfNot);

    /// <summary>
    /// Strict: with threshold 5, an int parameter at 5 fails and 6 holds.
    /// </summary>
    public static AnimatorCondition Greater(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Greater, threshold);

    public static AnimatorCondition Less(string parameter, float threshold) => new(parameter, AnimatorConditionMode.Less, threshold);

    /// <summary>
    /// For int parameters only. The value is stored as a float and cast back when tested, so
    /// 16,777,217 is compared as 16,777,216.
    /// </summary>
    public static AnimatorCondition EqualTo(string parameter, int value) => new(parameter, AnimatorConditionMode.Equal, value);

    public static AnimatorCondition NotEqualTo(string parameter, int value) => new(parameter, AnimatorConditionMode.NotEqual, value);
}
