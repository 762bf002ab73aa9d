namespace Quorvane.QDM.Modules.Gambling.API;

/// <summary>
/// The outcome of one spin: one <c>EntityType</c> number per slot index, 0 where a slot shows nothing. The
/// default value, without a list, stands for a machine that has not spun yet.
/// </summary>
public readonly struct SpinResult : IEquatable<SpinResult>
{
    public SpinResult(List<int> entityTypes)
    {
        EntityTypes = entityTypes;
    }

    public List<int>? EntityTypes { get; }

    public static bool operator ==(SpinResult left, SpinResult right) => left.Equals(right);

    public static bool operator !=(SpinResult left, SpinResult right) => !left.Equals(right);

    // Every spin makes a new list, so two spins are never equal even when they show the same symbols.
    public bool Equals(SpinResult other) => ReferenceEquals(EntityTypes, other.EntityTypes);

    public override bool Equals(object? obj) => obj is SpinResult other && Equals(other);

    public override int GetHashCode() => EntityTypes is null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(EntityTypes);
}
