/*
 * Sends one request per table row to a real server and checks that it is allowed, or refused with
 * the expected code and no change to the tree. TwoPlayers starts the server once per test class,
 * seeds both players' records and inboxes below the rules, and opens a raw connection signed in as
 * the first player. Its Fill turns the placeholders of a row into the ids known only after that
 * start. The two sealed classes run the same rows against the data folder and against PostgreSQL.
 * The rows of one class share a single tree, so no row may count on running before or after
 * another.
 */
using System.Text.Json.Nodes;
using Qdm.Platform.Random;
using Qdm.Server.Tests.Storage;
using Qdm.Server.Tests.Support;

namespace Qdm.Server.Tests.Rules;

/// <summary>
/// Two signed-in players, each with a record and an inbox holding one message, on one server: I signed in with
/// the social network as <see cref="MySocialId"/>, the other player anonymously.
/// </summary>
public class TwoPlayers : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync and left null when Missing gives a reason, so a test has to check
    /// Missing before it touches this or Client.
    /// </summary>
    public ServerHost Host { get; private set; } = null!;

    /// <summary>
    /// The user id that the sign-in returned. It exists only after InitializeAsync, which is why
    /// the static table writes {me} and leaves the id to Fill.
    /// </summary>
    public string Me { get; private set; } = "";

    public string Other { get; private set; } = "";

    public RawClient Client { get; private set; } = null!;

    /// <summary>
    /// Must differ from 100001 and 100003: the refused cases use those two as ids that belong to
    /// someone else.
    /// </summary>
    public string MySocialId { get; } = "100002";

    /// <summary>A message in my inbox, from the other player.</summary>
    public string MyMessage { get; } = Players.NewPushKey();

    /// <summary>Messages in my inbox that I processed before (a case removes each), and one that no case marks.</summary>
    public string MyProcessedMessage { get; } = Players.NewPushKey();

    /// <summary>
    /// One allowed case removes its message with "set" and another with "update". Sharing one
    /// message would leave the later of the two with nothing to remove.
    /// </summary>
    public string MyOtherProcessedMessage { get; } = Players.NewPushKey();

    /// <summary>
    /// MyMessage can't serve here: an allowed case marks it processed, after which the cases that
    /// expect its deletion to be refused would depend on which ran first.
    /// </summary>
    public string MyUnprocessedMessage { get; } = Players.NewPushKey();

    /// <summary>A message in the other player's inbox, from a third one.</summary>
    public string OthersMessage { get; } = Players.NewPushKey();

    /// <summary>Why the server can't be started here, or null.</summary>
    public virtual string? Missing => null;

    /// <summary>The PostgreSQL connection the server keeps its tree in, or null for the data folder.</summary>
    protected virtual string? Postgres => null;

    /// <summary>
    /// xUnit awaits this once, before the first test of the class. The players must sign in before
    /// the seeding, because every seeded path contains an id that the sign-in returns, and the
    /// client needs the token of the first.
    /// </summary>
    public virtual async Task InitializeAsync()
    {
        // Leaves Host and Client null. The test skips on the same property, and DisposeAsync
        // returns early on it.
        if (Missing != null) return;
        // The fixed seed gives each run the same random sequence. A null Postgres, as in this base
        // class, selects the data folder.
        Host = await ServerHost.StartOnFreePortAsync(TimeProvider.System, new SeededRandomSource(1), postgres: Postgres);
        // Needed for the sign-ins only. It is disposed when this method ends, while the token
        // lives on in the raw client.
        using var api = new ServerApi(Host);
        (Me, var token) = await api.SocialPlayerAsync(MySocialId);
        (Other, _) = await api.NewPlayerAsync();
        // Goes straight to the storage, past the rules. A client could not make this state: the
        // table itself expects a message sent as processed to be refused, and so is one with a
        // forged sender.
        Host.Storage.Transact(t =>
        {
            t.Write("Users/" + Me, Players.Record("Me"));
            t.Write("Users/" + Other, Players.Record("Other"));
            t.Write($"SharedMessages/{Me}/{MyMessage}", Players.Attack(Other, Me));
            // The mark is what makes the removal allowed: the same removal of the unmarked message
            // below is expected to be denied.
            t.Write($"SharedMessages/{Me}/{MyProcessedMessage}", Players.Attack(Other, Me).With("Proceeded", true));
            t.Write($"SharedMessages/{Me}/{MyOtherProcessedMessage}", Players.Attack(Other, Me).With("Proceeded", true));
            t.Write($"SharedMessages/{Me}/{MyUnprocessedMessage}", Players.Attack(Other, Me));
            t.Write($"SharedMessages/{Other}/{OthersMessage}", Players.Attack("third", Other));
            t.Write("PvpPool/RoomsMeta/Count", 1);
            return 0;
        });
        // One connection, signed in as me, serves all rows of the class. It is opened last, when
        // the tree already holds what the rows read.
        Client = await RawClient.ConnectAsync(Host, token);
    }

    /// <summary>
    /// Closes the client before the server it talks to. With a reason in Missing neither was
    /// created, so there is nothing to close.
    /// </summary>
    public virtual async Task DisposeAsync()
    {
        if (Missing != null) return;
        await Client.DisposeAsync();
        await Host.DisposeAsync();
    }

    /// <summary>The text with {me}, {mySocialId}, {other}, {myMessage}, {myProcessed}, {myOtherProcessed}, {myUnprocessed}, {othersMessage} and {new} (a fresh push key) filled in.</summary>
    public string Fill(string text) => text
        .Replace("{mySocialId}", MySocialId, StringComparison.Ordinal)
        .Replace("{me}", Me, StringComparison.Ordinal)
        .Replace("{other}", Other, StringComparison.Ordinal)
        .Replace("{myMessage}", MyMessage, StringComparison.Ordinal)
        .Replace("{myProcessed}", MyProcessedMessage, StringComparison.Ordinal)
        .Replace("{myOtherProcessed}", MyOtherProcessedMessage, StringComparison.Ordinal)
        .Replace("{myUnprocessed}", MyUnprocessedMessage, StringComparison.Ordinal)
        .Replace("{othersMessage}", OthersMessage, StringComparison.Ordinal)
        .Replace("{new}", Players.NewPushKey(), StringComparison.Ordinal);

    /// <summary>
    /// Reads the root as one JSON text through the storage, since the rules deny a client that
    /// read. Two such texts are equal only if nothing in the whole tree changed between them.
    /// </summary>
    public string? Tree() => Host.Storage.Transact(t => t.Read("").GetRawJsonValue());
}

/// <summary>The same two players on a server whose tree is in PostgreSQL.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xUnit disposes it through IAsyncLifetime.DisposeAsync.")]
public sealed class TwoPlayersOnPostgres : TwoPlayers
{
    /// <summary>
    /// Created with the fixture, because InitializeAsync in the base class already asks for its
    /// connection string through Postgres.
    /// </summary>
    private readonly PostgresTestDatabase database = new();

    /// <summary>
    /// Lifts the static reason into the fixture, where the base class and the test look for it. A
    /// text here turns each row into a skipped test instead of a failed one.
    /// </summary>
    public override string? Missing => PostgresTestDatabase.Missing;

    protected override string? Postgres => database.ConnectionString;

    /// <summary>
    /// The server goes first, while its database still exists. The database object is disposed even
    /// when the base call returned early, since its field is set in either case.
    /// </summary>
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        database.Dispose();
    }
}

/// <summary>
/// Has no tests of its own: xUnit finds the inherited theory and hands in this class's own fixture,
/// so what these rows write never reaches the PostgreSQL run.
/// </summary>
public sealed class SecurityRulesTests(TwoPlayers players) : SecurityRulesTable(players), IClassFixture<TwoPlayers>;

/// <summary>
/// Runs the same rows with the tree in PostgreSQL, so a rule that held on one storage only would
/// show as a failure in just one of the two classes.
/// </summary>
public sealed class SecurityRulesOnPostgresTests(TwoPlayersOnPostgres players) : SecurityRulesTable(players), IClassFixture<TwoPlayersOnPostgres>;

/// <summary>Every rule's allowed and refused operations, over a real server and a raw client.</summary>
public abstract class SecurityRulesTable(TwoPlayers players)
{
    /// <summary>
    /// Writing SoftCash under {other} gets this code, whatever the value. In the social index it
    /// also answers a value of the wrong kind under the own id.
    /// </summary>
    private const string Denied = "permission-denied";
    private const string Invalid = "invalid-argument";

    /// <summary>
    /// Built before any id exists, so it carries the placeholders inside its JSON. Serializing
    /// leaves the braces as they are, and Fill replaces them in the text later.
    /// </summary>
    private static readonly string Attack = Players.Attack("{me}", "{other}").ToJsonString();

    // (what is tried, request op, path, value as JSON text, the refusal's code or null when allowed)
    public static TheoryData<string, string, string, string?, string?> Cases() => new()
    {
        // Players' records: all readable, only the own writable, in shape.
        { "read another player's record", "get", "Users/{other}", null, null },
        { "read the whole player table", "get", "Users", null, null },
        { "write the own cash", "set", "Users/{me}/SoftCash", "2500", null },
        { "write the own record whole", "set", "Users/{me}", Players.Record("Again").ToJsonString(), null },
        { "open the own fourth slot", "set", "Users/{me}/SlotStates/3", "1", null },
        { "raise an ability by its list position", "set", "Users/{me}/ProgressAbilities/0/CurrentLevel", "2", null },
        { "plant bombs as a list", "set", "Users/{me}/PlantedBombs", "[\"{other}\",\"{other}\"]", null },
        { "write another player's cash", "set", "Users/{other}/SoftCash", "999999", Denied },
        { "write another player's record", "setRaw", "Users/{other}", Players.Record("Mine now").ToJsonString(), Denied },
        { "delete another player's record", "set", "Users/{other}", "null", Denied },
        { "negative cash", "set", "Users/{me}/SoftCash", "-1", Invalid },
        { "absurd cash", "set", "Users/{me}/HardCash", "5000000000", Invalid },
        { "cash as text", "set", "Users/{me}/SoftCash", "\"lots\"", Invalid },
        { "fractional spins", "set", "Users/{me}/SpinData/SpinCount", "1.5", Invalid },
        { "a slot state out of range", "set", "Users/{me}/SlotStates/3", "4", Invalid },
        { "a tenth slot", "set", "Users/{me}/SlotStates/9", "1", Invalid },
        { "a name over 40 characters", "set", "Users/{me}/UserName", "\"" + new string('x', 41) + "\"", Invalid },
        { "a member the record has not", "set", "Users/{me}/IsAdmin", "true", Invalid },
        { "the whole table", "set", "Users", "null", Denied },

        // Inboxes: new messages from their sender only; the owner marks them processed and removes those marked.
        { "send a message", "setRaw", "SharedMessages/{other}/{new}", Attack, null },
        { "read another player's inbox", "get", "SharedMessages/{other}", null, null },
        { "read every inbox at once", "get", "SharedMessages", null, Denied },
        { "mark an own message processed", "set", "SharedMessages/{me}/{myMessage}/Proceeded", "true", null },
        { "a forged ActorId", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{other}", "{other}").ToJsonString(), Denied },
        { "a message addressed to someone else", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{me}").ToJsonString(), Invalid },
        { "an unknown message type", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("MessageType", "Gift").ToJsonString(), Invalid },
        { "a shield sent to another", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("CombatType", 2).ToJsonString(), Invalid },
        { "a slot past the ninth", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("AffectSlotId", 9).ToJsonString(), Invalid },
        { "a message sent as processed", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("Proceeded", true).ToJsonString(), Invalid },
        { "a message without its time", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("TimeStamp", null).ToJsonString(), Invalid },
        { "a message with more in it", "setRaw", "SharedMessages/{other}/{new}", Players.Attack("{me}", "{other}").With("Cash", 100).ToJsonString(), Invalid },
        { "a message under a made-up key", "setRaw", "SharedMessages/{other}/not-a-push-key", Attack, Invalid },
        { "overwrite another's inbox message", "setRaw", "SharedMessages/{other}/{othersMessage}", Attack, Denied },
        { "delete another's inbox message", "set", "SharedMessages/{other}/{othersMessage}", "null", Denied },
        { "delete an own unprocessed message", "set", "SharedMessages/{me}/{myUnprocessed}", "null", Denied },
        { "delete an own unprocessed message among marks", "update", "SharedMessages/{me}", "[[\"{myMessage}/Proceeded\", true], [\"{myUnprocessed}\", null]]", Denied },
        { "remove an own processed message", "set", "SharedMessages/{me}/{myProcessed}", "null", null },
        { "mark another's message processed", "set", "SharedMessages/{other}/{othersMessage}/Proceeded", "true", Denied },
        { "mark a message that is not there", "set", "SharedMessages/{me}/{new}/Proceeded", "true", Denied },
        { "change an own message's sender", "set", "SharedMessages/{me}/{myMessage}/ActorId", "\"{me}\"", Denied },
        { "empty another's inbox", "set", "SharedMessages/{other}", "null", Denied },

        // The pool: read by all, written by the functions only.
        { "read the pool", "get", "PvpPool", null, null },
        { "listen to the pool", "listen", "PvpPool/RoomsMeta", null, null },
        { "write the pool", "set", "PvpPool/Rooms/0/{me}", "true", Denied },
        { "register oneself", "call", "registerUserForPvp", "{\"UserId\":\"{me}\"}", null },
        { "register someone else", "call", "registerUserForPvp", "{\"UserId\":\"{other}\"}", Denied },
        { "unregister someone else", "call", "unregisterUserForPvp", "{\"UserId\":\"{other}\"}", Denied },
        { "an unknown function", "call", "giveMeCash", "{\"UserId\":\"{me}\"}", "not-found" },
        { "read the functions' index of the pool", "get", "PvpPoolIndex", null, Denied },
        { "move oneself in the pool's index", "set", "PvpPoolIndex/Members/{me}", "0", Denied },

        // The social index: one entry or the mark read at a time; a player writes only his own social id's entry, naming himself.
        { "read a social id's entry", "get", "SocialIndex/Ids/100001", null, null },
        { "read the social index's mark", "get", "SocialIndex/Built", null, null },
        { "read the whole social index", "get", "SocialIndex", null, Denied },
        { "read every entry at once", "get", "SocialIndex/Ids", null, Denied },
        { "claim the own social id", "set", "SocialIndex/Ids/{mySocialId}", "\"{me}\"", null },
        { "claim another's social id", "set", "SocialIndex/Ids/100001", "\"{me}\"", Denied },
        { "claim a social id for another player", "set", "SocialIndex/Ids/100001", "\"{other}\"", Denied },
        { "point the own social id at another player", "set", "SocialIndex/Ids/{mySocialId}", "\"{other}\"", Denied },
        { "an entry that is not a user id", "set", "SocialIndex/Ids/{mySocialId}", "{\"{me}\":true}", Denied },
        { "remove the own entry", "set", "SocialIndex/Ids/{mySocialId}", "null", Denied },
        { "mark the index built", "set", "SocialIndex/Built", "true", Denied },
        { "write entries wholesale", "set", "SocialIndex/Ids", "{\"100001\":\"{me}\"}", Denied },
        { "a forged claim inside an update with the own", "update", "SocialIndex/Ids",
            "[[\"{mySocialId}\", \"{me}\"], [\"100003\", \"{me}\"]]", Denied },

        // Everything else.
        { "read the root", "get", "", null, Denied },
        { "read the server's accounts", "get", "Server/Devices", null, Denied },
        { "listen to the server's accounts", "listen", "Server", null, Denied },
        { "write a path of no one's", "set", "Cheats/{me}", "true", Denied },
        { "an update with one refused path among allowed ones", "update", "",
            "[[\"Users/{me}/SoftCash\", 1], [\"Users/{other}/SoftCash\", 0]]", Denied },
        { "an update marking own messages", "update", "SharedMessages/{me}", "[[\"{myMessage}/Proceeded\", true]]", null },
        { "an update removing an own message marked processed", "update", "SharedMessages/{me}", "[[\"{myOtherProcessed}\", null]]", null },
    };

    /// <summary>
    /// Skip.If works by throwing, and only a skippable theory reports that as a skip; under a plain
    /// Theory the row would fail.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Cases))]
    public async Task EachOperationIsAllowedOrRefusedByItsRule(string what, string op, string path, string? value, string? refusal)
    {
        // Has to come first: without a server, the calls to Tree and Client below would meet null.
        Skip.If(players.Missing != null, players.Missing);
        // Path and value are filled by separate calls, so a {new} in each would become two
        // different keys; the rows use it in paths only. A null value means the request has none,
        // whereas the text "null" is a JSON null and deletes.
        var request = Request(op, players.Fill(path), value == null ? null : players.Fill(value));
        // Taken before the request is sent, as what a refused request has to leave behind.
        var before = players.Tree();
        var answer = await players.Client.RequestAsync(request);
        if (refusal == null)
        {
            // An allowed row proves only that the server answered "ok". What was written is not
            // read back here.
            Assert.True(answer["type"]!.GetValue<string>() == "ok", $"{what}: {answer.ToJsonString()}");
            return;
        }
        Assert.True(answer["type"]!.GetValue<string>() == "error", $"{what} was allowed");
        Assert.Equal(refusal, answer["code"]!.GetValue<string>());
        Assert.False(string.IsNullOrEmpty(answer["message"]!.GetValue<string>()));
        // Catches a refusal that came after part of the work. In the update of SoftCash under both
        // {me} and {other}, the first path alone would be allowed, yet it must not be written
        // either.
        Assert.Equal(before, players.Tree());
    }

    /// <summary>
    /// Each op names its payload differently: "set" carries parsed JSON in "value", "setRaw" the
    /// unparsed text in "json", "update" a list of path and value pairs in "values". For "call" the
    /// path column holds the function's name. JsonNode.Parse("null") returns null, which is sent as
    /// a JSON null, so that "set" deletes.
    /// </summary>
    private static JsonObject Request(string op, string path, string? value) => op switch
    {
        "get" or "listen" => new JsonObject { ["op"] = op, ["path"] = path, ["kind"] = "value" },
        "set" => new JsonObject { ["op"] = op, ["path"] = path, ["value"] = JsonNode.Parse(value!) },
        "setRaw" => new JsonObject { ["op"] = op, ["path"] = path, ["json"] = value },
        "update" => new JsonObject { ["op"] = op, ["path"] = path, ["values"] = JsonNode.Parse(value!) },
        "call" => new JsonObject { ["op"] = op, ["name"] = path, ["data"] = JsonNode.Parse(value!) },
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };
}
