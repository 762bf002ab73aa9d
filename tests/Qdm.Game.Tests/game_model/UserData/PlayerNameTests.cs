/*
 * Checks that PlayerName.Shown turns a stored name into one line of at most 20 characters, and
 * that a UserData built from another player's serialized record applies the same cut. The emoji
 * case takes 19 + 2 = 21 characters, so a cut at 20 would split the pair.
 */
using Qdm.Platform.Logging;
using Quorvane.QDM.Modules.UserData;
using Quorvane.QDM.Modules.UserData.Remote.Serialized;
using PlayerData = Quorvane.QDM.Modules.UserData.UserData;

namespace Qdm.Game.Tests.GameModel.UserData;

public sealed class PlayerNameTests
{
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("Bob", "Bob")]
    [InlineData("<size=300>Bob", "<size=300>Bob")]
    [InlineData("exactly twenty chars", "exactly twenty chars")]
    [InlineData("twenty-one characters", "twenty-one character")]
    [InlineData("two\nlines\tand tab", "two lines and tab")]
    // A pair cut in half would be drawn as a broken glyph: the whole pair goes.
    [InlineData("nineteen characters\U0001F600", "nineteen characters")]
    public void A_stored_name_is_shown_one_line_and_no_longer_than_the_name_window(string? stored, string shown)
    {
        Assert.Equal(shown, PlayerName.Shown(stored));
        // NeedsRepair must be true exactly when Shown changes the text; null counts as empty and
        // needs no repair.
        Assert.Equal((stored ?? "") != shown, PlayerName.NeedsRepair(stored));
    }

    [Fact]
    public void ACopyOfAnotherPlayerSRecordReadsAHugeNameCutAndSaysSoOnce()
    {
        using var capture = EngineLog.Capture(out var log);

        var copy = new PlayerData("p7", new SerializedUserData { UserName = new string('z', 10_000_000) });

        Assert.Equal(new string('z', PlayerName.MaxLength), copy.UserName.Value);
        // The single entry has to carry the record's id, p7.
        Assert.Single(log.Entries, e => e.Message.Contains("p7", StringComparison.Ordinal));
    }
}
