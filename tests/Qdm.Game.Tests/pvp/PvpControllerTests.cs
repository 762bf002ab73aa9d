/*
 * Tests the combat log panel's capped list and the stored JSON form of a combat event, without a
 * testbed or store. At builds attacks that differ only in their time, which is what the list
 * compares once it is full.
 */
using Qdm.Game.Tests.RemoteData.RemoteDataAbstracts;
using Quorvane.QDM.Modules.PVP;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.Pvp;

public sealed class PvpControllerTests
{
    private static CombatEvent At(int hour, int minute) =>
        new(CombatType.Attack, "a", "b", 0, 0, true, new DateTime(2024, 5, 1, hour, minute, 0, DateTimeKind.Local));

    [Fact]
    public void PanelList_AtItsCap_DropsOlderThanTheFirst_AndPutsOthersInFront()
    {
        var controller = new PvpController(3);
        foreach (var e in new[] { At(10, 0), At(10, 5), At(10, 10) })
            controller.AddAnyCombatLog(e);

        controller.AddAnyCombatLog(At(9, 0));
        // 9:00 is older than the first entry, 10:00, so it is dropped.
        Assert.Equal(["10:00", "10:05", "10:10"], controller.AnyCombatLog.Select(e => e.TimeStamp.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture)));

        controller.AddAnyCombatLog(At(10, 3));
        // 10:03 is newer than the first entry, so it goes in front and the last entry, 10:10,
        // makes room.
        Assert.Equal(["10:03", "10:00", "10:05"], controller.AnyCombatLog.Select(e => e.TimeStamp.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture)));
    }

    [Fact]
    public void PanelWithoutRows_ListsNothing()
    {
        var controller = new PvpController(0);

        controller.AddAnyCombatLog(At(10, 0));

        Assert.Empty(controller.AnyCombatLog);
    }

    [Fact]
    public void CombatEvent_IsStoredEnvelopeFirst_KindAsNumber_OwnerAbsent()
    {
        var stamp = new DateTime(2024, 5, 1, 10, 0, 0, DateTimeKind.Local);
        var combat = new CombatEvent(CombatType.BombPlant, "actor", "victim", 0, 0, false, stamp);
        combat.AssureType();

        // The exact text pins field order as well as values. The stamp comes from a helper because
        // a local time's offset depends on the machine.
        Assert.Equal(
            "{\"MessageType\":\"CombatEvent\",\"Proceeded\":false,\"CombatType\":3,\"ActorId\":\"actor\",\"ReceiverId\":\"victim\","
            + "\"AffectSlotId\":0,\"EffectValue\":0,\"ActionSuccess\":false,\"TimeStamp\":\"" + RemoteDataJsonTests.Iso(stamp) + "\"}",
            RemoteDataJson.Serialize(combat));
    }

    [Fact]
    public void CombatEventFromAnotherTimeZone_ReadsAsTheSameInstant()
    {
        var read = RemoteDataJson.Deserialize<CombatEvent>("{\"TimeStamp\":\"2024-05-01T10:00:00-07:00\"}")!;
        var earlier = RemoteDataJson.Deserialize<CombatEvent>("{\"TimeStamp\":\"2024-05-01T18:30:00+02:00\"}")!;

        // 10:00 at -07:00 is 17:00 UTC, and 18:30 at +02:00 is 16:30 UTC, so the later wall clock
        // is the earlier instant.
        Assert.Equal(new DateTime(2024, 5, 1, 17, 0, 0, DateTimeKind.Utc), read.TimeStamp.ToUniversalTime());
        Assert.True(earlier.TimeStamp < read.TimeStamp);
    }
}
