using Qdm.Platform.Assets;
using Qdm.Platform.Random;
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using Qdm.Server;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.Controllers.MessageBinders;
using Quorvane.QDM.Modules.DataAndEnums;
using Quorvane.QDM.Modules.PVP;
using Quorvane.QDM.Modules.UI.UIElements;
using Quorvane.QDM.Modules.UI.Windows;
using RemoteDataImpl.Auth.Tokens;
using TWL.Modules.RemoteData.FirebaseImplementation;
using static Qdm.Game.Tests.GameModel.Controllers.RewardFixture;
using static Qdm.Game.Tests.Pvp.PvpTestbed;

namespace Qdm.Game.Tests.Pvp;

/// <summary>
/// Two players on two machines that share only the server: each device has its own data folder and
/// networked clients, and the server's security rules are in force, so every write of the raid loop is one
/// the rules accept.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.DisposeAsync.")]
public class HostedRaidTests : IAsyncLifetime
{
    private const int Bomb = (int)EntityType.Bomb;

    // The test bed waits for the devices by asking the server after every frame: far more often than a game.
    protected static readonly Dictionary<string, string?> Settings = new()
    {
        ["Qdm:Limits:RequestsPerSecond"] = "1000000",
        ["Qdm:Limits:RequestBurst"] = "1000000",
        ["Logging:LogLevel:Default"] = "Warning",
    };

    private readonly List<IAsyncDisposable> running = [];
    private PvpTestbed? bed;

    private PvpTestbed Bed => bed!;

    /// <summary>Why the servers can't be started here, or null.</summary>
    protected virtual string? Missing => null;

    public async Task InitializeAsync()
    {
        if (Missing != null) return;
        Uri[] addresses;
        try
        {
            addresses = await StartServersAsync();
        }
        catch
        {
            await StopServersAsync();
            throw;
        }
        bed = new PvpTestbed(addresses);
    }

    public virtual async Task DisposeAsync()
    {
        bed?.Dispose();
        await StopServersAsync();
    }

    /// <summary>Starts the servers the players share and gives their addresses: one, keeping its tree in its data folder.</summary>
    protected virtual async Task<Uri[]> StartServersAsync() => [Keep(await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), Settings)).BaseAddress];

    /// <summary>A server stopped when the test ends, also when a later one fails to start.</summary>
    protected T Keep<T>(T server)
        where T : IAsyncDisposable
    {
        running.Add(server);
        return server;
    }

    private async Task StopServersAsync()
    {
        foreach (var server in running) await server.DisposeAsync();
        running.Clear();
    }

    [SkippableFact]
    public async Task AAttacksAndBombsB_BsNextSpinLandsTheDeath_BsSlotIsDamaged_HisLogListsAForRevenge_AndAHearsTheBombGoOff()
    {
        Skip.If(Missing != null, Missing);
        var a = await Bed.Raider("a", "111110000");
        // The machine spins its six slots as it was built with; the Death lands on slot 1.
        var b = await Bed.Raider("b", "111111000", spins: [[0, Death, 0, 0, 0, 0]]);
        await b.OnMain(() => CombatLogOf(b).Bind());
        foreach (var player in new[] { a, b })
            await player.Functions.CallAsync("registerUserForPvp", new Dictionary<string, object?> { ["UserId"] = player.Id });

        // The attack: A's search finds B in the pool, and the first slot tapped is hit.
        await a.Raid(attack: true);
        var enemy = a.EnemyModel!;
        await a.Tap(enemy, 2);
        var attack = Assert.Single(await Bed.Inbox(b.Id));
        Assert.Contains("\"ActorId\":\"" + a.Id + "\"", attack, StringComparison.Ordinal);
        await a.Elapse(4);
        await a.OnMain(a.Screen.PvpResultInfoUIModel.OkAction.Execute);
        await a.Elapse(3);

        await Bed.Pass();
        await Bed.Pass();
        Assert.True(await b.Until(() => b.Slots == "112111000"), "B's slot was never damaged: " + b.Slots);
        Assert.Contains(b.Pvp.CombatLog, e => e.CombatType == CombatType.Attack && e.ActorId == a.Id);
        Assert.True(await b.Eventually(() => b.Pvp.RevengeList.Contains(a.Id)), "A is not on B's revenge list");

        // The bomb, planted on B's machine.
        a.UserDataController.AdjustCurrentProgress(Bomb, 10);
        await a.Raid(attack: false);
        await a.Tap(a.EnemyModel!, 0);
        await a.OnMain(a.Screen.BombUIModel.BtnAction.Execute);
        await a.OnMain(a.Screen.BombUIModel.BtnAction.Execute);
        Assert.Contains(await Bed.Inbox(b.Id), m => m.Contains("\"CombatType\":3", StringComparison.Ordinal));
        Assert.True(await a.Until(() => a.Screen.PvpResultInfoUIModel.IsVisible.Value));
        await a.OnMain(a.Screen.PvpResultInfoUIModel.OkAction.Execute);
        await a.Elapse(3);
        await Bed.Pass();
        await Bed.Pass();
        Assert.True(await b.Until(() => b.Data.PlantedBombs.Contains(a.Id)), "the bomb never reached B's machine");

        // B's next spin lands the Death: the bomb goes off on B's slot, and A is told.
        var spin = await b.Spin();
        await b.OnMain(() => b.Rewards.GetRewards.Execute(spin));
        await b.Elapse(3);
        await Bed.Pass();
        await Bed.Pass();

        Assert.Equal("122111000", b.Slots);
        Assert.True(await a.Until(() => a.Pvp.CombatLog.Any(e => e.CombatType == CombatType.BombExplode && e.ActorId == b.Id)),
            "A never heard of the bomb going off");
        await Bed.Commit(a, b);
        var stored = (await (await Bed.Reader()).GetReference("Users/" + b.Id + "/SlotStates").GetValueAsync()).GetRawJsonValue();
        Assert.Equal("[" + string.Join(",", b.Slots.Select(c => c - '0')) + "]", stored);
    }

    [SkippableFact]
    public async Task FriendsOnTheHostedSocialNetwork_SeeEachOther_AndAnInvitationAcceptedOnOneMachinePaysTheInviterOnTheOther()
    {
        Skip.If(Missing != null, Missing);
        // Alex (100001) was invited by Mira (100002): the network's data file holds her invitation for him.
        var (miraSocial, miraToken) = await LoggedIn("mira", "100002");
        var (alexSocial, _) = await LoggedIn("alex", "100001");
        // She signs in with the network's token, takes her social id and enters it, as the game's sign-in does.
        var mira = await Bed.Raider("mira", social: miraSocial, token: miraToken);
        await Bed.OnMain(async () =>
        {
            mira.Data.FacebookId.Value = "100002";
            await new SocialIndexQueries(mira.Backend.RemoteObjectsProvider!).Claim("100002", mira.Id);
            return true;
        });
        await Bed.Commit(mira);
        var alex = await Bed.Raider("alex", social: alexSocial);

        Assert.Contains(alexSocial.Friends!, f => f.UserId == "100002" && f.UserName == "Mira Holt");
        Assert.Contains(miraSocial.Friends!, f => f.UserId == "100001" && f.UserName == "Alex Morgan");

        var invitations = alex.Graph.NewSocialInteractionsBinder();
        await Bed.OnMain(async () =>
        {
            await invitations.CheckAmIInvited();
            return true;
        });
        await Bed.Settle();
        var registration = Assert.Single(alex.Pvp.CombatActions);
        Assert.Equal((CombatType.RegisteredByInvite, alex.Id, mira.Id), (registration.CombatType, registration.ActorId, registration.ReceiverId));

        await Bed.Pass();
        Assert.True(await mira.Until(() => mira.Pvp.CombatLog.Count == 1), "the registration never reached Mira");
        for (var pass = 0; pass < 3; pass++) await Bed.Pass();
        Assert.Equal(30, mira.Data.SpinData.SpinCount.Value);
        Assert.Equal(20, alex.Data.SpinData.SpinCount.Value);
    }

    /// <summary>A device's social provider, logged in to the server's social network as that person, and his token for the server's sign-in.</summary>
    private async Task<(FBSocialProvider Provider, FacebookAuthToken Token)> LoggedIn(string device, string person)
    {
        var network = Bed.Hosted!.Device(device).SocialNetwork(person);
        var client = new SocialNetworkClient(network, new ScriptedSocialDialogs());
        var provider = new FBSocialProvider(client, new WebRequests(Bed.Store.Clock), SocialNetworkConfig.Load().WebRootUri);
        await Bed.OnMain(async () =>
        {
            await provider.Initialize();
            await provider.Login();
            await provider.GetFriends();
            return true;
        });
        return (provider, new FacebookAuthToken(client.CurrentAccessToken!));
    }

    private CombatLogUIBinder CombatLogOf(Player player) =>
        new(player.Windows, player.Pvp, new WindowConfigAssets().LoadWindowConfig(), player.Messages, player.Backend, null,
            Player(), player.Caches, new WebRequests(Bed.Store.Clock), Bed.Host.Loop.Time, SocialNetworkConfig.Load().GraphRootUri);
}
