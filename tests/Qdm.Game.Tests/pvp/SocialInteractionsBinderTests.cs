/*
 * Checks the path from an invitation in the invited player's social network to the inviter's
 * reward. Most tests put the inviter's record in the store, build the invited player's binder and
 * hub, run the check on the main loop, let the bed settle, and then compare the hub's actions, the
 * requests left in the network and the inviter's messages. The inviter's record has to carry his
 * social id before the check runs, because the registration is addressed to the player with that
 * id. The timing test binds the binder and moves the clock instead.
 */
using Qdm.Game.Tests.Social;
using Qdm.Platform.Logging;
using Qdm.Platform.Random;
using Qdm.Platform.SocialNetwork;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.PVP;
using R3;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Gambling.GambleFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// The invited player and his inviter Mira (social id 100002) on one store; the invited player is signed in
/// to the shipped local social network, which holds Mira's invitation and Oskar's gift.
/// </summary>
public sealed class SocialInteractionsBinderTests : IDisposable
{
    /// <summary>
    /// Ids of the two requests the network holds before a test adds its own. Tests compare them in
    /// this order with what is left.
    /// </summary>
    private const string MiraInvitation = "600000000001";
    private const string OskarGift = "600000000002";

    private readonly PvpTestbed bed = new();
    private readonly SocialTestbed social = new();

    public void Dispose()
    {
        social.Dispose();
        bed.Dispose();
    }

    /// <summary>
    /// Read from the network at each use, so the same expression before and after a check shows
    /// what the check deleted.
    /// </summary>
    private List<string> RequestsLeft => social.Network.AppRequests.Select(r => r.Id).ToList();

    /// <summary>
    /// The order matters: the provider is initialised before it signs in, and the friends are
    /// fetched under that login.
    /// </summary>
    private void LogIn()
    {
        social.Run(social.Provider.Initialize);
        social.Run(social.Provider.Login);
        social.Run(social.Provider.GetFriends);
    }

    /// <summary>A player whose record carries the social id, with what his PvP binder does on receipt: an invitation pays him.</summary>
    private async Task<Player> Inviter(string device, string socialId)
    {
        var player = await bed.Join(device, Player());
        // The value is written as JSON, so the id needs its own quotes: 100002 is stored as the
        // string "100002", not as a number.
        await bed.Store.Write("Users/" + player.Id + "/FacebookId", "\"" + socialId + "\"");
        player.Messages.OnReceiveMessage.Subscribe(e =>
        {
            if (e.CombatType == CombatType.RegisteredByInvite) player.Rewards.ApplySocialRewards(e);
        });
        return player;
    }

    /// <summary>
    /// The invited player's binder; his PvP hub sends what the invitation flow records, as the PvP binder does,
    /// through <paramref name="inbox"/> in place of his inbox when given (an inbox that refuses the write).
    /// </summary>
    private async Task<(SocialInteractionsBinder Binder, PvpController Hub)> Invited(
        string device = "invited", string? clientName = null, Func<CombatEvent, Task>? inbox = null)
    {
        // The default device with another client name gives the same player on a fresh client,
        // which is how the tests play his next start.
        var me = await bed.Join(device, Player(), clientName: clientName);
        var (analytics, _) = bed.Analytics(device);
        var search = new EnemyProvider(
            Player(), me.Backend, social.Provider, me.Blocker, Rewards(), Lines(),
            new FirebasePvpQueries(me.Backend.RemoteObjectsProvider!, bed.Functions), new CacheController(), analytics, string.Empty, bed.Host.Loop.Time, new SeededRandomSource(5), bed.Host.Worker);
        // An invitation raised on the hub is added to its actions, and that addition starts the
        // push. Both subscriptions must be in place before a check runs, since additions made
        // earlier are not reported. The hub is handed the push's task, so the outcome of the write
        // can be awaited before the invitation is deleted.
        var hub = new PvpController(10);
        hub.Invite.Subscribe(hub.CombatActions.Add);
        hub.CombatActions.ObserveAdd().Subscribe(added => hub.Sending(added.Value, (inbox ?? me.Messages.Push)(added.Value)));
        return (new SocialInteractionsBinder(social.Provider, hub, me.Data, search, bed.Host.Loop.Time), hub);
    }

    /// <summary>
    /// Runs the whole check on the main loop. The result is true whenever the check does not throw
    /// and says nothing about what it found.
    /// </summary>
    private Task<bool> Check(SocialInteractionsBinder binder) => bed.OnMain(async () =>
    {
        await binder.CheckAmIInvited();
        return true;
    });

    /// <summary>
    /// Counts every message in the inviter's inbox, whatever its type, through a client of its own.
    /// It equals the registrations as long as a test sends him nothing else.
    /// </summary>
    private async Task<int> RegistrationsIn(Player inviter) =>
        (await bed.Store.Client("reader").GetReference("SharedMessages/" + inviter.Id).GetValueAsync()).Children.Count();

    [Fact]
    public async Task AnInvitedFriendWhoJoined_PaysTheInviterInSpinsOnce_ThroughBothPlayersPvpBinders_AndOnlyTheInvitationIsDeleted()
    {
        LogIn();
        var mira = await bed.Raider("mira");
        await bed.Store.Write("Users/" + mira.Id + "/FacebookId", "\"100002\"");
        var invited = await bed.Raider("invited", social: social.Provider);
        var binder = invited.Graph.NewSocialInteractionsBinder();

        await Check(binder);
        await bed.Settle();

        var registration = Assert.Single(invited.Pvp.CombatActions);
        // The time is compared exactly, so the store's clock must not move between the check and
        // this line.
        Assert.Equal(
            (CombatType.RegisteredByInvite, invited.Id, mira.Id, 0, 0, true, bed.Store.Clock.GetUtcNow().LocalDateTime),
            (registration.CombatType, registration.ActorId, registration.ReceiverId, registration.AffectSlotId, registration.EffectValue, registration.ActionSuccess, registration.TimeStamp));
        Assert.Equal([OskarGift], RequestsLeft);

        await bed.Pass();
        await bed.Until(() => mira.Pvp.CombatLog.Count == 1);
        // Further passes after the first delivery give the same message the chance to pay again,
        // which would push Mira's count past 30.
        for (var pass = 0; pass < 3; pass++) await bed.Pass();
        Assert.Equal(30, mira.Data.SpinData.SpinCount.Value);
        Assert.Equal(20, invited.Data.SpinData.SpinCount.Value);
    }

    [Fact]
    public async Task SeveralInvitationsFromOneFriend_AndTheSameInvitationAtTheNextStart_PayHimNoMore()
    {
        LogIn();
        var mira = await Inviter("mira", "100002");
        // Sent with a token issued for Mira's own social id, so the network holds two invitations
        // from one sender before the first check.
        social.Network.SendAppRequest(social.Network.IssueTokenFor("100002", []), [SocialTestbed.PlayerId], null, "invite message", "INVITE");
        var (binder, hub) = await Invited();

        await Check(binder);
        await bed.Settle();

        // Two invitations give one registration, yet both are gone: the duplicate is deleted
        // without being sent.
        Assert.Single(hub.CombatActions);
        Assert.Equal([OskarGift], RequestsLeft);

        // The deletion did not reach the network, or Mira invited him again: the next start finds an invitation.
        social.Network.SendAppRequest(social.Network.IssueTokenFor("100002", []), [SocialTestbed.PlayerId], null, "invite message", "INVITE");
        var (nextStart, nextHub) = await Invited(clientName: "invited-next");
        await Check(nextStart);
        await bed.Settle();

        // The new hub has nothing from the first start, so an empty list shows that the earlier
        // registration was recognised. The invitation is still deleted, or it would return at each
        // start.
        Assert.Empty(nextHub.CombatActions);
        Assert.Equal([OskarGift], RequestsLeft);
        Assert.Equal(1, await RegistrationsIn(mira));
        await bed.Pass();
        Assert.Equal(30, mira.Data.SpinData.SpinCount.Value);
    }

    [Fact]
    public async Task AnInvitationIsDeletedOnlyOnceItsRegistrationReachedTheInvitersInbox()
    {
        using var _ = EngineLog.Capture(out var log);
        LogIn();
        var mira = await Inviter("mira", "100002");
        // Left incomplete to hold the push open, so the state between sending the registration and
        // its answer can be looked at.
        var answer = new TaskCompletionSource();
        var (binder, hub) = await Invited(inbox: _ => answer.Task);

        // Started on the main thread and left running: one pump drives it, while the push is held.
        Task? check = null;
        bed.Host.Loop.Context.Post(_ => check = binder.CheckAmIInvited(), null);
        await bed.Until(() => hub.CombatActions.Count == 1);
        await bed.Settle();
        // The event is already in the hub here, but its push is unanswered, so the invitation must
        // still be there.
        Assert.Equal([MiraInvitation, OskarGift], RequestsLeft);

        answer.SetException(new InvalidOperationException("the inbox refused the write"));
        await bed.Until(() => check!.IsCompleted);
        // Awaiting the check shows that the refused write does not escape from it: it ends
        // normally and leaves a warning naming the invitation.
        await check!;
        await bed.Settle();
        Assert.Equal([MiraInvitation, OskarGift], RequestsLeft);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning
            && e.Message == "Invitation kept for the next start :: " + MiraInvitation + "_" + SocialTestbed.PlayerId + " :: the inbox refused the write");

        // The next start sends it, and only then deletes it.
        var (nextStart, _) = await Invited(clientName: "invited-next");
        // This start uses the player's real inbox. One registration afterwards shows that the
        // refused attempt left nothing behind.
        await Check(nextStart);
        await bed.Settle();
        Assert.Equal([OskarGift], RequestsLeft);
        Assert.Equal(1, await RegistrationsIn(mira));
    }

    [Fact]
    public async Task AnInvitationFromSomeoneWhoDoesNotPlay_IsKeptAndLogged_AndTheOthersAreStillHandled()
    {
        using var _ = EngineLog.Capture(out var log);
        LogIn();
        var mira = await Inviter("mira", "100002");
        // Ines is a friend without a record; the second sender is no friend at all.
        var ines = social.Network.SendAppRequest(social.Network.IssueTokenFor("100006", []), [SocialTestbed.PlayerId], null, "m", "INVITE").Id;
        var stranger = social.Network.SendAppRequest(social.Network.IssueTokenFor("555", []), [SocialTestbed.PlayerId], null, "m", "INVITE").Id;
        var (binder, hub) = await Invited();

        await Check(binder);
        await bed.Settle();

        // Mira's invitation goes through although two others in the same check cannot be matched
        // to a player.
        Assert.Equal(mira.Id, Assert.Single(hub.CombatActions).ReceiverId);
        // Sorted, so the comparison does not depend on the order in which the network lists its
        // requests.
        Assert.Equal([OskarGift, ines, stranger], RequestsLeft.Order());
        foreach (var kept in new[] { ines, stranger })
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Invitation kept for the next start :: " + kept + "_", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheCheckRunsOneSecondAfterBinding_UnlessTheBindingIsDisposedFirst_AndReadsNothingWithoutASocialLogin()
    {
        var mira = await Inviter("mira", "100002");
        var (early, earlyHub) = await Invited();
        var disposed = early.Bind();
        // At 900 ms the check is not yet due. Disposing here must cancel it, and the later advance
        // of 2 s goes well past the moment it would have run.
        bed.Host.Advance(TimeSpan.FromMilliseconds(900));
        disposed.Dispose();
        // Signed in only after the disposal, so a check that still ran would find a login and
        // Mira's invitation.
        LogIn();
        bed.Host.Advance(TimeSpan.FromSeconds(2));
        await bed.Settle();
        Assert.Equal([MiraInvitation, OskarGift], RequestsLeft);

        var (binder, hub) = await Invited(clientName: "invited-next");
        using var binding = binder.Bind();
        bed.Host.Advance(TimeSpan.FromMilliseconds(900));
        await bed.Settle();
        Assert.Equal([MiraInvitation, OskarGift], RequestsLeft);
        // 900 ms and 100 ms make exactly the one second after binding. The check then works
        // asynchronously, so the test waits for its result instead of asserting at once.
        bed.Host.Advance(TimeSpan.FromMilliseconds(100));
        await bed.Until(() => hub.CombatActions.Count == 1 && RequestsLeft.Count == 1);

        // Looked at last, so the disposed binding has also stayed silent through the second
        // binder's second.
        Assert.Empty(earlyHub.CombatActions);
        Assert.Equal(mira.Id, hub.CombatActions[0].ReceiverId);

        social.Run(() =>
        {
            social.Provider.Logout();
            return Task.CompletedTask;
        });
        var (loggedOut, loggedOutHub) = await Invited(clientName: "invited-third");
        await Check(loggedOut);
        Assert.Empty(loggedOutHub.CombatActions);
    }
}
