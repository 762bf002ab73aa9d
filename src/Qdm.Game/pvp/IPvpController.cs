using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.PVP;

/// <summary>The in-memory hub of combat events on one device.</summary>
public interface IPvpController
{
    OrderedCommand<CombatEvent> Attack { get; }

    OrderedCommand<CombatEvent> Shield { get; }

    OrderedCommand<CombatEvent> Bomb { get; }

    OrderedCommand<CombatEvent> Invite { get; }

    /// <summary>Events received from the inbox, added on the main thread.</summary>
    IReactiveCollection<CombatEvent> CombatLog { get; }

    /// <summary>Events the player sends; each addition is paid and pushed to its receiver.</summary>
    IReactiveCollection<CombatEvent> CombatActions { get; }

    /// <summary>The events listed in the combat-log panel, filled only through <see cref="AddAnyCombatLog"/>.</summary>
    IReadOnlyReactiveCollection<CombatEvent> AnyCombatLog { get; }

    /// <summary>True while a raid screen is up.</summary>
    bool IsPvp { get; set; }

    /// <summary>User ids of the players who acted on the player, each once.</summary>
    List<string> RevengeList { get; }

    void AddAnyCombatLog(CombatEvent combatEvent);

    /// <summary>Tells that <paramref name="push"/> sends <paramref name="combatEvent"/> to its receiver's inbox.</summary>
    void Sending(CombatEvent combatEvent, Task push);

    /// <summary>
    /// Completes once the push of <paramref name="combatEvent"/>, one of <see cref="CombatActions"/>, has been
    /// confirmed, and faults with its failure; pending until the event is sent.
    /// </summary>
    Task WhenSent(CombatEvent combatEvent);
}
