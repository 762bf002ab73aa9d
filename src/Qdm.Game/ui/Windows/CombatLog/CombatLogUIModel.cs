/*
 * Carries one combat event's visibility, pictures and texts as reactive values, which CombatLogRow
 * subscribes to and copies into the row.
 */
using R3;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>One combat-log row, and the pushed combat notification.</summary>
public sealed class CombatLogUIModel
{
    public ReactiveProperty<bool> IsActive { get; } = new(false);

    /// <summary>
    /// Null leaves the row's present picture in place.
    /// </summary>
    public ReactiveProperty<Sprite?> ActorIcon { get; } = new(null);

    public ReactiveProperty<string> ActionInfo { get; } = new("");

    public ReactiveProperty<Sprite?> ActionIcon { get; } = new(null);

    public ReactiveProperty<string> ActionTime { get; } = new("");
}
