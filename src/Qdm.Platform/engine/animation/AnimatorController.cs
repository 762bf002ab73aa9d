namespace Qdm.Platform.Engine;

/// <summary>
/// What an animator plays: its parameters, states and transitions, shared by every animator that uses it.
/// One layer; it starts in <see cref="DefaultState"/> (the first state unless named).
/// </summary>
public sealed class AnimatorController
{
    private readonly Dictionary<string, AnimatorState> statesByName = new(StringComparer.Ordinal);

    public AnimatorController(
        IReadOnlyList<AnimatorParameter> parameters,
        IReadOnlyList<AnimatorState> states,
        IReadOnlyList<AnimatorTransition> transitions,
        string? defaultState = null)
    {
        if (states.Count == 0) throw new ArgumentException("A controller needs a state.", nameof(states));
        foreach (var s in states)
        {
            if (!statesByName.TryAdd(s.Name, s)) throw new ArgumentException($"Two states are named \"{s.Name}\".", nameof(states));
        }
        foreach (var t in transitions)
        {
            if (t.From != null && !statesByName.ContainsKey(t.From)) throw new ArgumentException($"No state \"{t.From}\".", nameof(transitions));
            if (!statesByName.ContainsKey(t.To)) throw new ArgumentException($"No state \"{t.To}\".", nameof(transitions));
            foreach (var c in t.Conditions)
            {
                if (!parameters.Any(p => p.Name == c.Parameter))
                    throw new ArgumentException($"No parameter \"{c.Parameter}\".", nameof(transitions));
            }
        }
        Parameters = parameters;
        States = states;
        this.transitions = [.. transitions];
        DefaultState = defaultState == null ? states[0] : State(defaultState) ?? throw new ArgumentException($"No state \"{defaultState}\".", nameof(defaultState));
    }

    public IReadOnlyList<AnimatorParameter> Parameters { get; }

    public IReadOnlyList<AnimatorState> States { get; }

    public IReadOnlyList<AnimatorTransition> Transitions => transitions;

    // An array, so the animator walks it every frame without an enumerator.
    internal readonly AnimatorTransition[] transitions;

    public AnimatorState DefaultState { get; }

    public AnimatorState? State(string name) => statesByName.GetValueOrDefault(name);
}
