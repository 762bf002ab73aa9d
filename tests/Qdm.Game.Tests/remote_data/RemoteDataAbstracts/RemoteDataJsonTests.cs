/*
 * Pins down the JSON form of stored records: member names and order, nulls, enumerations, unknown
 * members and times. Most tests compare the exact text, because data already stored has to stay
 * readable. The time tests work out the local offset as they run, so they hold in any time zone.
 */
using System.Globalization;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using TWL.Modules.RemoteData.RemoteDataAbstracts;

namespace Qdm.Game.Tests.RemoteData.RemoteDataAbstracts;

public sealed class RemoteDataJsonTests
{
    /// <summary>
    /// The numbers leave a gap, so Third, the second member, shows that its value 3 is written and
    /// not its position or name.
    /// </summary>
    private enum Sample
    {
        First = 1,
        Third = 3,
    }

    private sealed class WithEnum
    {
        public Sample State;
        public List<Sample>? States;
    }

    private sealed class WithTime
    {
        public DateTime TimeStamp;
    }

    /// <summary>A local time as the encoding writes it.</summary>
    public static string Iso(DateTime local)
    {
        // Taken for the given date, not for today, as daylight saving can make the two differ.
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        // The F digits drop trailing zeros, and the point as well when nothing follows: .1230000
        // becomes .123, and a whole second has no fraction. The sign is added by hand because a
        // TimeSpan format leaves it out.
        return local.ToString("yyyy'-'MM'-'dd'T'HH':'mm':'ss.FFFFFFF", CultureInfo.InvariantCulture) + sign + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Record_KeepsDeclaredNamesAndOrder_AndLeavesNullsOut()
    {
        var record = new SerializedUserData { SoftCash = 5, UserName = null, SlotStates = [1, 0] };

        var json = RemoteDataJson.Serialize(record);

        // Nulls are left out, but zeros stay: HardCash was never set and is still written as 0.
        Assert.Equal("{\"SoftCash\":5,\"HardCash\":0,\"SlotMachineLevel\":0,\"SlotStates\":[1,0]}", json);
        var back = RemoteDataJson.Deserialize<SerializedUserData>(json)!;
        Assert.Null(back.UserName);
        Assert.Null(back.PlantedBombs);
        Assert.Equal([1, 0], back.SlotStates);
    }

    [Fact]
    public void Enumerations_AreTheirNumbers()
    {
        var json = RemoteDataJson.Serialize(new WithEnum { State = Sample.Third, States = [Sample.First] });

        Assert.Equal("{\"State\":3,\"States\":[1]}", json);
        Assert.Equal(Sample.Third, RemoteDataJson.Deserialize<WithEnum>(json)!.State);
    }

    [Fact]
    public void UnknownMembers_AreIgnoredOnReading()
    {
        var back = RemoteDataJson.Deserialize<SerializerdSpinData>("{\"SpinCount\":4,\"Other\":{\"a\":1}}")!;

        Assert.Equal(4, back.SpinCount);
    }

    /// <summary>
    /// A tick is 100 nanoseconds, so 1,230,000 ticks are 0.123 seconds.
    /// </summary>
    [Theory]
    [InlineData(0L, "")]
    [InlineData(1_230_000L, ".123")]
    [InlineData(1_234_567L, ".1234567")]
    public void DateTimes_AreIsoTextWithTheLocalOffset(long fractionTicks, string fraction)
    {
        var local = new DateTime(2024, 3, 5, 10, 4, 9, DateTimeKind.Local).AddTicks(fractionTicks);
        var offset = TimeZoneInfo.Local.GetUtcOffset(local);
        var sign = offset < TimeSpan.Zero ? "-" : "+";
        var expected = "2024-03-05T10:04:09" + fraction + sign + offset.ToString("hh\\:mm", CultureInfo.InvariantCulture);

        Assert.Equal("{\"TimeStamp\":\"" + expected + "\"}", RemoteDataJson.Serialize(new WithTime { TimeStamp = local }));
        // A time of unspecified kind is the device's local time all the same.
        Assert.Equal(
            "{\"TimeStamp\":\"" + expected + "\"}",
            RemoteDataJson.Serialize(new WithTime { TimeStamp = DateTime.SpecifyKind(local, DateTimeKind.Unspecified) }));
    }

    /// <summary>
    /// The offset is subtracted to get the instant: 10:00 at +05:00 is 05:00 UTC, and 10:00 at
    /// -03:30 is 13:30 UTC.
    /// </summary>
    [Theory]
    [InlineData("2024-03-05T10:00:00+05:00", "2024-03-05T05:00:00Z")]
    [InlineData("2024-03-05T10:00:00-03:30", "2024-03-05T13:30:00Z")]
    [InlineData("2024-03-05T10:00:00Z", "2024-03-05T10:00:00Z")]
    public void DateTimes_ReadBackAsTheReadersLocalTime(string stored, string instant)
    {
        var back = RemoteDataJson.Deserialize<WithTime>("{\"TimeStamp\":\"" + stored + "\"}")!.TimeStamp;

        Assert.Equal(DateTimeKind.Local, back.Kind);
        // Compared in UTC, so the result does not depend on the zone of the machine.
        // AdjustToUniversal keeps Parse from turning the expected instant into local time.
        Assert.Equal(DateTime.Parse(instant, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal), back.ToUniversalTime());
    }
}
