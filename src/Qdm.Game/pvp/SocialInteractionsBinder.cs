using Qdm.Platform.Logging;
using Qdm.Platform.Tasks;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UserData;
using R3;
using SocialAdapter.Core.Declaration;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Quorvane.QDM.Modules.Controllers.MessageBinders;

/// <summary>
/// Once per start, a second after binding, reads the player's app requests and, for each invitation, records a
/// registration event addressed to the inviter, which the PvP binder sends to his inbox where it pays him
/// spins. Each handled invitation is deleted from the network.
/// </summary>
public sealed class SocialInteractionsBinder : IBinder, IDisposable
{
    private static readonly TimeSpan CheckDelay = TimeSpan.FromSeconds(1);

    private readonly FBSocialProvider socialProvider;
    private readonly IPvpController pvpController;
    private readonly IUserData userData;
    private readonly IEnemyProvider enemyProvider;
    private readonly TimeProvider time;
    private readonly CompositeDisposable disposables = new();

    /// <param name="time">The main-thread clock of the check's timer and of the events' stamps.</param>
    public SocialInteractionsBinder(FBSocialProvider socialProvider, IPvpController pvpController, IUserData userData, IEnemyProvider enemyProvider, TimeProvider time)
    {
        this.socialProvider = socialProvider;
        this.pvpController = pvpController;
        this.userData = userData;
        this.enemyProvider = enemyProvider;
        this.time = time;
    }

    public void Dispose() => disposables.Dispose();

    public IDisposable Bind()
    {
        // Disposing the binding within that second cancels the check.
        Observable.Timer(CheckDelay, time)
            .Subscribe(this, static (_, binder) => Unawaited.Start(binder.CheckAmIInvited, "the invitation check"))
            .AddTo(disposables);
        return disposables;
    }

    /// <summary>
    /// Handles every invitation among the app requests. An invitation whose inviter cannot be found stays with
    /// the network and is tried again at the next start; it holds up none of the others.
    /// </summary>
    public async Task CheckAmIInvited()
    {
        var requests = await socialProvider.GetAppRequests();
        if (requests == null) return;

        // The inviters this check has already recorded: a friend who sent several invitations is paid once.
        var recorded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var request in requests)
        {
            if (request.Type != SocialAppRequestType.Invite) continue;
            try
            {
                var inviter = await enemyProvider.GetFacebookFriend(request.From ?? string.Empty);
                // A generated bot stands in when the player table could not be read: no receiver to pay.
                if (!RemoteKeys.IsSingleKey(inviter.Id))
                {
                    EngineLog.Warning("Invitation kept for the next start, the inviter's record could not be read :: " + request.Id);
                    continue;
                }

                if (!recorded.Contains(inviter.Id) && !await AlreadyRegisteredWith(inviter.Id))
                {
                    var registration = new CombatEvent(
                        CombatType.RegisteredByInvite, userData.Id, inviter.Id, 0, 0, true, time.GetUtcNow().LocalDateTime);
                    pvpController.Invite.Execute(registration);
                    // The request is the only trace of the invitation until the inviter's inbox holds the
                    // registration: a push that fails leaves it for the next start.
                    await pvpController.WhenSent(registration);
                }

                recorded.Add(inviter.Id);
                socialProvider.DeleteAppRequest(request);
            }
            catch (Exception e)
            {
                // The inviter's social id comes from the network's request: one that names nobody who plays,
                // or a failed read, leaves the request where it is.
                EngineLog.Warning("Invitation kept for the next start :: " + request.Id + " :: " + e.Message);
            }
        }
    }


    /// <summary>
    /// Whether the inviter's inbox already holds this player's registration, sent at an earlier start whose
    /// deletion of the request did not go through. Only the opponent search can read another player's inbox.
    /// </summary>
    private async Task<bool> AlreadyRegisteredWith(string inviterId)
    {
        if (enemyProvider is not EnemyProvider search) return false;
        var inbox = await search.FetchAllMessages(inviterId);
        return inbox.OfType<CombatEvent>().Any(message =>
            message.CombatType == CombatType.RegisteredByInvite && string.Equals(message.ActorId, userData.Id, StringComparison.Ordinal));
    }
}
