using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Where taps on the player's slots go, one command per look a slot can show (each carries the slot id),
/// and the soft-cash price of repairing each slot.
/// </summary>
public sealed class PvpActions
{
    public OrderedCommand<int> DamagedAction { get; } = new();

    public OrderedCommand<int> AttackAction { get; } = new();

    public OrderedCommand<int> ShieldedAction { get; } = new();

    public OrderedCommand<int> ShieldAction { get; } = new();

    public OrderedCommand<int> BombAction { get; } = new();

    public OrderedCommand<int> IdleAction { get; } = new();

    /// <summary>One price per slot, by slot index; empty until the repair prices are first computed.</summary>
    public List<int> RepairPrices { get; } = [];
}
