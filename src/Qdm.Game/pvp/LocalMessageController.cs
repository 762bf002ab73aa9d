using Qdm.Platform.Reactive;
using Quorvane.QDM.Modules.PVP;
using R3;

namespace Quorvane.QDM.Modules.Controllers.Messages;

/// <summary>
/// The inbox of the local player, who plays with no backend: nobody can send him anything, and what he sends
/// (his raids on bots) has no inbox to go to. The combat log never fills.
/// </summary>
public sealed class LocalMessageController : IMessageController, IDisposable
{
    private readonly OrderedCommand<List<CombatEvent>> processAnyCombatMessage = new();

    public void Dispose() => processAnyCombatMessage.Dispose();

    public Observable<CombatEvent> OnReceiveMessage => Observable.Never<CombatEvent>();

    public OrderedCommand<List<CombatEvent>> ProcessAnyCombatMessage => processAnyCombatMessage;

    // No pass is ever made: there is no history to start a combat log from.
    public IReadOnlyList<CombatEvent>? CombatHistory => null;

    public Task Push(CombatEvent action) => Task.CompletedTask;
}
