/*
 * Plays the game through a ScreenPlayer on a GameTestbed and checks that attacks still reach the
 * player after the scene has been reloaded. Each test writes the attacker's user record, brings
 * the player to the machine, then writes a combat event under SharedMessages and the player's id
 * and waits for its banner. The banner shows the UserName of the attacker's record, so that record
 * has to be written before the attack. After a reload player.Game is pointed at the new
 * GameManager before play goes on.
 */
using System.Globalization;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.DataAndEnums;

namespace Qdm.Game.Tests.GameFlow;

/// <summary>The friends list's login, which reloads the scene into the social login, played through the screen.</summary>
public sealed class SocialLoginReloadTests : IDisposable
{
    private readonly GameTestbed bed = new();
    private readonly ScreenPlayer player;

    public SocialLoginReloadTests() => player = new ScreenPlayer(bed);

    public void Dispose() => bed.Dispose();

    /// <summary>
    /// Builds the stored JSON of an attack by hand. AffectSlotId counts from 0, so the banner
    /// speaks of slot 1. The time comes from the testbed's clock at the moment of the call, and the
    /// invariant culture keeps its separators the same on every machine.
    /// </summary>
    private string AttackFrom(string actor, string receiver) =>
        "{\"ActionSuccess\":true,\"ActorId\":\"" + actor + "\",\"AffectSlotId\":0,\"CombatType\":1,\"EffectValue\":0,\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"ReceiverId\":\""
        + receiver + "\",\"TimeStamp\":\"" + bed.Host.Clock.GetLocalNow().ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture) + "\"}";

    [Fact]
    public void TheFriendsListsLoginReloadsIntoTheSocialLoginAndTheCombatLogFollowsNewEventsAfterIt()
    {
        bed.Write("Users/rival", "{\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,0,0,0,0,0],\"UserName\":\"Rival\"}");
        // A guest whose full attack bar opens a raid at the end of his first spin.
        bed.GuestWithAFullBar(EntityType.Attack);
        // Kept so that the reloaded manager can be told from this one.
        var first = player.SignInAsGuest();
        player.Press("SPIN");
        player.Until(() => player.CanPress("FRIENDS"), "the attack raid");
        player.Press("FRIENDS");
        player.Until(() => player.CanPress("LOG IN"), "the friends list's login");
        player.Press("LOG IN");

        // Read straight after the press, so the login has to store this flag before the reloaded
        // game is up.
        Assert.Equal(GameManager.FacebookLoggedInValue, bed.Settings.GetString(GameManager.FacebookLoggedInKey));
        // IsRunning alone would not do: until the reload takes place the search can still find the
        // first manager.
        player.Until(() => bed.Host.Scene.FindObjectOfType<GameManager>() is { IsRunning: true } game && game != first, "the reloaded game");
        var second = player.Game = bed.Host.Scene.FindObjectOfType<GameManager>()!;
        Assert.False(first.IsAlive);
        // The stored login signs the player in, so the new scene must not ask again.
        Assert.False(bed.LoginShown);
        player.Until(() => player.CanPress("SPIN"), "the machine of the social player");
        player.AssertNotDeadEnd("the reload");

        // The id is read from the second game, so the attack goes to whoever the reload signed in,
        // whether or not that is the guest's id.
        bed.Write("SharedMessages/" + second.UserData!.Id + "/-live1", AttackFrom("rival", second.UserData.Id));
        player.Until(() => player.Shows("Rival attacked your slot 1!"), "the banner of an attack after the reload", seconds: 5);
        // The newest event stands in row 0. The panel is awaited on its own, because the banner
        // does not prove that the log was filled.
        player.Until(() => second.WindowController!.CombatLogPanelUIModel.CombatLogUIModels[0].ActionInfo.Value == "Rival attacked your slot 1!", "the attack in the combat log panel", seconds: 5);
    }

    [Fact]
    public void AfterAReload_TheInboxDrainPausesWhileTheNewScenesNetworkBlockerIsUp()
    {
        bed.Write("Users/rival", "{\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,0,0,0,0,0],\"UserName\":\"Rival\"}");
        var id = bed.AnonymousId();
        GameManager? game = null;
        // The second pass matters: it makes the scene under test one that replaced an earlier
        // running game, with a NetworkBlocker of its own.
        for (var reload = 0; reload < 2; reload++)
        {
            game = player.Game = bed.Reload();
            player.Until(() => player.CanPress("Play as guest"), "the welcome window");
            player.Press("Play as guest");
            // A new player meets the name question before the machine, a known one does not, so
            // either ends this wait. The wait after the answer then covers both cases.
            player.Until(() => player.CanPress("SPIN") || player.Shows(ScreenPlayer.NameQuestion), "the machine");
            if (player.Shows(ScreenPlayer.NameQuestion)) player.AnswerName("Tester");
            player.Until(() => player.CanPress("SPIN"), "the machine");
        }

        // The reloaded scene's blocker reports the device offline: an attack that comes meanwhile waits.
        game!.NetworkBlocker.Value = true;
        bed.Write("SharedMessages/" + id + "/-held", AttackFrom("rival", id));
        // Time has to pass before the check, or the missing banner would only show that the
        // message had not arrived yet.
        player.Play(3);
        Assert.False(player.Shows("Rival attacked your slot 1!"));

        // Nothing is written again here, so the banner can only come from the message that was
        // held back.
        game.NetworkBlocker.Value = false;
        player.Until(() => player.Shows("Rival attacked your slot 1!"), "the banner once back online", seconds: 5);
    }

    [Fact]
    public void AfterReloadsAsTheSamePlayerTheCombatLogKeepsWhatCameAndFollowsNewEvents()
    {
        bed.Write("Users/rival", "{\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,0,0,0,0,0],\"UserName\":\"Rival\"}");
        bed.Write("Users/other", "{\"SlotMachineLevel\":1,\"SlotStates\":[1,1,1,1,0,0,0,0,0],\"UserName\":\"Other\"}");
        var id = bed.AnonymousId();
        string[] actors = ["rival", "other", "rival"];
        // Each pass adds one event, so pass number reload starts with that many events in the log
        // and ends with one more.
        for (var reload = 0; reload < actors.Length; reload++)
        {
            var game = player.Game = bed.Reload();
            player.Until(() => player.CanPress("Play as guest"), "the welcome window");
            player.Press("Play as guest");
            player.Until(() => player.CanPress("SPIN") || player.Shows("Combat log") || player.Shows(ScreenPlayer.NameQuestion), "the machine");
            if (player.Shows(ScreenPlayer.NameQuestion)) player.AnswerName("Tester");
            // A log with events opens at start, over the machine.
            if (reload > 0)
            {
                player.Until(() => player.CanPress("X"), "the combat log at start");
                player.Press("X");
            }

            player.Until(() => player.CanPress("SPIN"), "the machine");
            Assert.Equal(id, game.UserData!.Id);

            // The pass number in the key keeps the messages apart; with one key the later attack
            // would overwrite the earlier.
            bed.Write("SharedMessages/" + id + "/-live" + reload, AttackFrom(actors[reload], id));
            var name = actors[reload] == "rival" ? "Rival" : "Other";
            player.Until(() => player.Shows(name + " attacked your slot 1!"), "the banner after " + reload + " reloads", seconds: 5);
            // The list can hold inactive rows as well, so the active ones are counted: 3 on the
            // last pass, where reload is 2.
            var rows = game.WindowController!.CombatLogPanelUIModel.CombatLogUIModels;
            // The events of the scenes before stay listed below the new one.
            player.Until(() => rows.Count(row => row.IsActive.Value) == reload + 1, "the earlier events in the panel", seconds: 5);
            Assert.Equal(name + " attacked your slot 1!", rows[0].ActionInfo.Value);
            // The next attack comes later, so the log's order by time is plain.
            player.Play(2);
        }
    }
}
