/*
 * Exercises loading a player record whose stored JSON is damaged. A bad member is replaced by a
 * usable value, logged as a warning and written back, while a record that is not an object, or a
 * user id that is not one key, is refused with an exception. The tests put raw JSON into the store
 * through the fixture, sign in through the builder, advance the shared fake clock by one commit
 * period so that queued repairs are sent, and then compare the store with the loaded copy. The
 * clock has to move before the store is checked, because a repair is first made only in the loaded
 * copy.
 */
using System.Text.Json.Nodes;
using Qdm.Game.Tests.RemoteData;
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UserData.Remote;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.Game.Tests.GameModel.UserData.Remote;

public sealed class PlayerRecordRepairTests : IDisposable
{
    /// <summary>
    /// One advance by this much has to make the record's commit timer fire, so it must not be
    /// shorter than that timer's period.
    /// </summary>
    private static readonly TimeSpan CommitPeriod = TimeSpan.FromMilliseconds(3000);

    private readonly RemoteStoreFixture fixture = new();
    private readonly MutableObjectsBuilder builder;

    public PlayerRecordRepairTests() =>
        builder = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(fixture.Client()), fixture.Clock);

    public void Dispose() => fixture.Dispose();

    /// <summary>A sound record with one member replaced by <paramref name="json"/> (null leaves it out).</summary>
    private async Task StoreWith(string member, string? json)
    {
        // Parsed anew on each call, so replacing a member can't leak into another test. Number
        // text is kept as written, which lets 1e30 and 9223372036854775808 go out unrounded.
        var record = JsonNode.Parse(PlayerFixtures.NewPlayerJson)!.AsObject();
        record.Remove(member);
        // A C# null leaves the member absent, which is not the same as storing the JSON literal
        // null.
        if (json != null)
            record[member] = JsonNode.Parse(json);
        await fixture.Write("Users/u1", record.ToJsonString());
    }

    private async Task<RemoteUserData> SignIn()
    {
        var user = (await builder.CreateUserProfile("u1", PlayerFixtures.NewPlayerConfig(), sync: true))!;
        await fixture.Idle();
        return user;
    }

    /// <summary>
    /// Advancing comes first because the tick is what sets LastCommit. Awaiting that task rethrows
    /// a failed write, so a repair that can't be stored fails the test here.
    /// </summary>
    private async Task Commit(RemoteUserData user)
    {
        fixture.Clock.Advance(CommitPeriod);
        if (user.LastCommit is { } commit)
            await commit;
        await fixture.Idle();
    }

    /// <summary>
    /// Numbers outside a member's range go to the nearest bound: cash -5 becomes 0, level 1e6
    /// becomes 1000. Slots come out as nine entries; an object with number keys is read by index,
    /// so keys 0 and 2 fill those places while "x" and the key "name" are dropped, and the
    /// out-of-range state 9 turns into 0. A stored ability 3 keeps its place at the front, with the
    /// missing 1 and 2 added behind it. Ten bombs shrink to the last one, and entries that are no
    /// string or hold a slash are left out.
    /// </summary>
    public static TheoryData<string, string?, string, string> BadMembers() => new()
    {
        // member, stored JSON, what the game reads, as the record holds it afterwards
        { "SoftCash", "\"abc\"", "0", "0" },
        { "SoftCash", "1e30", "2147483647", "2147483647" },
        { "SoftCash", "9223372036854775808", "2147483647", "2147483647" },
        { "SoftCash", "-5", "0", "0" },
        { "SlotMachineLevel", "0", "1", "1" },
        { "SlotMachineLevel", "1e6", "1000", "1000" },
        { "SlotStates", "\"opened\"", "1,1,1,0,0,0,0,0,0", "[1,1,1,0,0,0,0,0,0]" },
        { "SlotStates", "{\"0\":1,\"2\":3,\"7\":\"x\",\"name\":1}", "1,0,3,0,0,0,0,0,0", "[1,0,3,0,0,0,0,0,0]" },
        { "SlotStates", "[" + string.Join(",", Enumerable.Repeat(1, 1000)) + "]", "1,1,1,1,1,1,1,1,1", "[1,1,1,1,1,1,1,1,1]" },
        { "SlotStates", "[1,1,9]", "1,1,0,0,0,0,0,0,0", "[1,1,0,0,0,0,0,0,0]" },
        { "ProgressAbilities", null, "1,2,3", "1,2,3" },
        { "ProgressAbilities", "[{\"Id\":3,\"CurrentLevel\":4,\"CurrentProgress\":99,\"TargetProgress\":15}]", "3,1,2", "3,1,2" },
        { "SpinData", "\"lots\"", "50", "50" },
        { "PlantedBombs", "[" + string.Join(",", Enumerable.Range(0, 10).Select(i => "\"b" + i + "\"")) + "]", "b9", "[\"b9\"]" },
        { "PlantedBombs", "[\"a/b\",5,\"ok\"]", "ok", "[\"ok\"]" },
    };

    [Theory]
    [MemberData(nameof(BadMembers))]
    public async Task ABadMember_IsRepairedAndLogged_AndTheRepairIsWrittenBack(string member, string? stored, string read, string written)
    {
        await StoreWith(member, stored);
        // Capturing has to begin before the sign-in, since the repair is logged while the record
        // loads.
        using var _ = EngineLog.Capture(out var log);

        var user = await SignIn();

        Assert.Equal(read, Read(user, member));
        var line = Assert.Single(log.Entries, e => e.Message.Contains("The player record at \"Users/u1\" was repaired: " + member, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, line.Level);

        await Commit(user);
        // Abilities are stored as objects, so just their ids are compared, in stored order; for
        // SpinData the repaired count stands for the whole member.
        Assert.Equal(written, member == "ProgressAbilities"
            ? string.Join(",", JsonNode.Parse((await fixture.Json("Users/u1/ProgressAbilities"))!)!.AsArray().Select(a => (int)a!["Id"]!))
            : await fixture.Json("Users/u1/" + (member == "SpinData" ? "SpinData/SpinCount" : member)));

        // Written back sound: the next start repairs nothing.
        user.Dispose();
        // Marks where the second load's log lines begin, so the warning from the first load is not
        // counted against it.
        var seen = log.Entries.Count;
        var again = await SignIn();
        Assert.Equal(read, Read(again, member));
        Assert.DoesNotContain(log.Entries.Skip(seen), e => e.Message.Contains("was repaired", StringComparison.Ordinal));
    }

    /// <summary>
    /// The last arm takes whatever has no arm of its own and reads it as PlantedBombs, so a new
    /// member in BadMembers needs an arm here too.
    /// </summary>
    private static string Read(RemoteUserData user, string member) => member switch
    {
        "SoftCash" => user.SoftCash.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "SlotMachineLevel" => user.SlotMachineLevel.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        "SlotStates" => string.Join(",", user.SlotStates.Select(s => s.Value)),
        "ProgressAbilities" => string.Join(",", user.ProgressAbilities.Select(a => a.Id)),
        "SpinData" => user.SpinData.SpinCount.Value.ToString(System.Globalization.CultureInfo.InvariantCulture),
        _ => string.Join(",", user.PlantedBombs),
    };

    [Fact]
    public async Task AnAbilityStoredOutOfRange_IsClampedToItsTarget()
    {
        // Level -2 rises to 0 and target 0 to 1; progress 99 is then cut to that repaired target,
        // 1. Progress equals target, and the finished flag reads true although "yes" is no
        // boolean.
        await StoreWith("ProgressAbilities", "[{\"Id\":1,\"CurrentLevel\":-2,\"CurrentProgress\":99,\"TargetProgress\":0,\"ProgressFinished\":\"yes\"}]");

        var user = await SignIn();

        var ability = user.ProgressAbilities[0];
        Assert.Equal((1, 0, 1, 1, true), (ability.Id, ability.CurrentLevel.Value, ability.TargetProgress.Value, ability.CurrentProgress.Value, ability.ProgressFinished.Value));
    }

    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("5")]
    [InlineData("[1,2,3]")]
    [InlineData("true")]
    public async Task ARecordThatIsNoRecord_FailsTheLoad_AndIsNeverOverwritten(string stored)
    {
        // Each case is valid JSON whose root is not an object, so there is no member to repair.
        await fixture.Write("Users/u1", stored);

        var failure = await Assert.ThrowsAsync<UnreadablePlayerRecordException>(() => builder.CreateUserProfile("u1", PlayerFixtures.NewPlayerConfig(), sync: true));
        // Three periods pass so that a commit timer left running by the failed load would have had
        // its chance to overwrite the record.
        fixture.Clock.Advance(CommitPeriod * 3);
        await fixture.Idle();

        Assert.Contains("The player record at \"Users/u1\" holds", failure.Message, StringComparison.Ordinal);
        Assert.Equal(JsonNode.Parse(stored)!.ToJsonString(), await fixture.Json("Users/u1"));
    }

    [Fact]
    public async Task ARecordArrivingUnreadableAfterTheLoad_IsRefusedWithALogLine_AndTheCopyKeepsTheLastOne()
    {
        await fixture.Write("Users/u1", PlayerFixtures.NewPlayerJson);
        var user = await SignIn();
        // Sends what loading queued before the bad record arrives, so the log captured below
        // covers just the refusal.
        await Commit(user);
        using var _ = EngineLog.Capture(out var log);

        await fixture.Write("Users/u1", "\"abc\"");
        await fixture.Idle();

        // 100 is the cash from the sound record: the refused one must neither clear nor replace
        // the loaded copy.
        Assert.Equal(100, user.SoftCash.Value);
        Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("A record that arrived at Users/u1/ can't be read", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Entries, e => e.Level == LogLevel.Exception);
    }

    [Theory]
    [InlineData("a/b")]
    [InlineData("a.b")]
    [InlineData("")]
    public async Task AUserIdThatIsNotOneKey_IsRefused_AndNothingIsWritten(string id)
    {
        // Sits at the key that "a/b" or "a.b" would reach if the id were cut at its separator; the
        // last assertion shows it untouched.
        await fixture.Write("Users/a", PlayerFixtures.NewPlayerJson);

        await Assert.ThrowsAsync<ArgumentException>(() => builder.CreateUserProfile(id, PlayerFixtures.NewPlayerConfig(), sync: true));
        await Assert.ThrowsAsync<ArgumentException>(() => builder.ResetUserData(id));
        // Without sync the same bad id gives null instead of an exception.
        Assert.Null(await builder.CreateUserProfile(id, null, sync: false));

        Assert.Equal(PlayerFixtures.NewPlayerJson, await fixture.Json("Users/a"));
    }
}
