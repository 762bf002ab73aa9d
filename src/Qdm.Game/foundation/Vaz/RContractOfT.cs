using R3;

namespace Vaz;

/// <summary>
/// A contract kind with a registry of its live instances, in creation order: the contract of this kind
/// for a target and identifier is found there, or made on demand. Used from the main thread.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Each contract kind keeps its own registry: the statics are per T by design.")]
public class RContract<T> : RContract
    where T : RContract<T>, new()
{
    public RContract()
    {
    }

    public RContract(object target, string? identifier)
    {
        Target = target;
        Identifier = identifier;
        RunCreationSteps();
    }

    public static List<T> Contracts { get; } = [];

    public override void PreInitialize()
    {
        base.PreInitialize();
        var self = (T)this;
        Contracts.Add(self);
        Disposables.Add(Disposable.Create(self, static c => Contracts.Remove(c)));
    }

    public static T? TryGet(object obj, string? identifier)
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (var contract in Contracts)
        {
            if (ReferenceEquals(contract.Target, obj) && string.Equals(contract.Identifier, identifier, StringComparison.Ordinal))
                return contract;
        }
        return null;
    }

    public static T GetOrCreate(object obj, string? identifier)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var existing = TryGet(obj, identifier);
        if (existing != null) return existing;
        var contract = new T { Target = obj, Identifier = identifier };
        contract.RunCreationSteps();
        return contract;
    }

    /// <summary>The sibling contract of another kind on the same target.</summary>
    public TU GetOrCreate<TU>(string? identifier)
        where TU : RContract<TU>, new() =>
        RContract<TU>.GetOrCreate(Target!, identifier);

    private void RunCreationSteps()
    {
        PreInitialize();
        Initialize();
    }
}
