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

    /// <summary>Writes the event into its receiver's inbox; completes when the database confirms the write.</summary>
    Task Push(CombatEvent action);
}
