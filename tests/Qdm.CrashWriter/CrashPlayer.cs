using System.Globalization;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qdm.Platform.RealtimeDatabase;
using Quorvane.QDM.Modules.Controllers;
using Quorvane.QDM.Modules.UserData;
using R3;
using VUXFirebase.RemoteDataImpl;

namespace Qdm.CrashWriter;

/// <summary>
/// A player who spins through the game's own record code: each step pays a spin and takes its reward (soft
/// and hard cash) as changes of the record, then commits them as the game does. Whatever a kill leaves, the
/// stored record must show whole steps: a spin paid is a reward taken.
/// </summary>
public static class CrashPlayer
{
    public const string ClientName = "device";
    public const int StartSpins = 50;
    public const int StartSoftCash = 100;
    public const int StartHardCash = 5;
    public const int SpinReward = 10;

    public static string RecordPath(string run) => "Users/" + run;

    /// <summary>Prints "ack run 0" once the record exists and is loaded, then "ack run k" once step k is committed.</summary>
    public static async Task Play(RealtimeDatabaseStore store, string run, TextWriter output)
    {
        var db = store.CreateClient(new SerialWorkerDispatcher(), ClientName);
        // Commits are started here, one after another; the game's own timer never fires.
        var builder = new MutableObjectsBuilder(new FirebaseRemoteDataProvider(db), new FakeTimeProvider());
        var user = (await builder.CreateUserProfile(run, NewPlayer(), sync: true))!;
        await user.CommitChanges();
        var steps = user.HardCash.Value - StartHardCash;
        Ack(output, run, steps);
        while (true)
        {
            steps++;
            user.SpinData.SpinCount.Value = SpinsAfter(steps);
            user.SoftCash.Value += SpinReward;
            user.HardCash.Value += 1;
            await user.CommitChanges();
            Ack(output, run, steps);
        }
    }

    /// <summary>Why the stored record is not made of whole steps, at least <paramref name="acknowledged"/> of them; null when it is.</summary>
    public static string? Problem(JsonNode? record, int acknowledged)
    {
        if (record == null) return acknowledged < 0 ? null : "the acknowledged record is missing";
        var spins = record["SpinData"]?["SpinCount"]?.GetValue<int>();
        var soft = record["SoftCash"]?.GetValue<int>();
        var hard = record["HardCash"]?.GetValue<int>();
        if (spins == null || soft == null || hard == null) return "a member is missing: " + record.ToJsonString();
        var steps = hard.Value - StartHardCash;
        if (soft != StartSoftCash + steps * SpinReward || spins != SpinsAfter(steps))
            return string.Create(CultureInfo.InvariantCulture, $"half written: hard cash {hard} after {steps} steps, soft cash {soft}, spins {spins}");
        if (steps < acknowledged || steps > Math.Max(acknowledged, 0) + 1)
            return string.Create(CultureInfo.InvariantCulture, $"{steps} steps stored, {acknowledged} acknowledged");
        return null;
    }

    // The spins stay in the range a new player's record allows: each step pays one, and a full count comes
    // back every StartSpins steps.
    private static int SpinsAfter(int steps) => StartSpins - steps % StartSpins;

    private static UserDataConfig NewPlayer() => new()
    {
        softCash = StartSoftCash,
        hardCash = StartHardCash,
        slotMachineLevel = 1,
        maxSlotCount = 9,
        minActiveSlotsCount = 3,
        defaultName = "Crash",
        slotStates = [1, 1, 1, 0, 0, 0, 0, 0, 0],
        progressAbilities = [new ProgressAbility(1, 0, 10, 1, false)],
        spinData = new SpinData
        {
            spinCount = new ReactiveProperty<int>(StartSpins),
            spinCountMax = new ReactiveProperty<int>(StartSpins),
            spinCachedCount = new ReactiveProperty<int>(0),
            spinCachedCountMax = new ReactiveProperty<int>(200),
            spinRestoreCooldown = new ReactiveProperty<int>(300),
            restoreSpinCount = new ReactiveProperty<int>(5),
            lastRegenTime = new ReactiveProperty<string>(""),
        },
    };

    private static void Ack(TextWriter output, string run, int steps) =>
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ack {run} {steps}"));
}
