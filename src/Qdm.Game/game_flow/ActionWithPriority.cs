using System.Diagnostics.CodeAnalysis;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>An action that waits for the end of a spin's turn; lower priorities run first.</summary>
[SuppressMessage("Design", "CA1036", Justification = "Only the queue's order compares priorities; two actions of one priority are still two actions.")]
public sealed class ActionWithPriority : IComparable<ActionWithPriority>
{
    public ActionWithPriority(int priority, Action action)
    {
        Priority = priority;
        Action = action;
    }

    public int Priority { get; }

    public Action Action { get; }

    public int CompareTo(ActionWithPriority? other) => other == null ? 1 : Priority.CompareTo(other.Priority);
}
