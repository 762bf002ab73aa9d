/*
 * Checks how a blocker combines two causes, a lost connection written to Value and searches
 * holding it: Value reads true while either lasts.
 */
using Quorvane.QDM.Modules.Controllers;
using R3;

namespace Qdm.Game.Tests.GameFlow;

public sealed class NetworkBlockerTests
{
    [Fact]
    public void ASearchEndingWhileOffline_LeavesTheBlockerUp_AndComingBackOnlineLowersIt()
    {
        var blocker = new NetworkBlocker();
        var seen = new List<bool>();
        using var _ = blocker.Subscribe(seen.Add);

        var search = blocker.Hold();
        blocker.Value = true;
        search.Dispose();
        Assert.True(blocker.Value);

        blocker.Value = false;

        Assert.False(blocker.Value);
        // Subscribing delivers the current false at once, and going offline during a hold adds no
        // second true.
        Assert.Equal([false, true, false], seen);
    }

    [Fact]
    public void OfTwoOverlappingSearches_TheFirstToEndDoesNotLowerTheBlocker()
    {
        var blocker = new NetworkBlocker();
        var raid = blocker.Hold();
        var revenge = blocker.Hold();

        raid.Dispose();
        // A hold disposed twice counts once; a plain counter would reach zero here, under the
        // second search.
        raid.Dispose();
        Assert.True(blocker.Value);

        // The device comes back online (it never went offline) while the second search runs.
        blocker.Value = false;
        Assert.True(blocker.Value);

        revenge.Dispose();
        Assert.False(blocker.Value);
        Assert.False(blocker.IsOffline);
    }
}
