using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.PVP;
using R3;

namespace Quorvane.QDM.Modules.Controllers.Messages;

/// <summary>The game's end of the player's inbox for combat events.</summary>
public interface IMessageController
{
    /// <summary>Each delivered event, on the main thread.</summary>
    Observable<CombatEvent> OnReceiveMessage { get; }

    /// <summary>Executed once, at the end of the first delivery pass, with every event of the inbox.</summary>
    OrderedCommand<List<CombatEvent>> ProcessAnyCombatMessage { get; }

    /// <summary>
    /// The combat events known since the first pass, newest first: that pass's whole inbox and every event
    /// delivered after it (the latest <see cref="MessageController.HistoryLimit"/>). Null before the first pass.
    /// A combat log bound after a scene reload starts from it, as the pass itself is made once per process.
    /// </summary>
    IReadOnlyList<CombatEvent>? CombatHistory { get; }

    /// <summary>Writes the event into its receiver's inbox; completes when the database confirms the write.</summary>
    Task Push(CombatEvent action);
}
