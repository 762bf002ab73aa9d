/*
 * Tests the one-time build of the index that leads from a social id to a player id. Player records
 * are written to the store first, then Build scans them and returns the number of entries made, or
 * null once the index is marked as built. One test covers which records qualify, the other a
 * volume too large for a single write.
 */
using Qdm.Platform.CloudFunctions;
using Qdm.Platform.Tests.RealtimeDatabase;

namespace Qdm.Platform.Tests.CloudFunctions;

public sealed class SocialIndexTests : IDisposable
{
    private readonly StoreFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public async Task Build_EntersRecordsWithoutAnEntry_KeepingEntriesMadeBySignIns_AndRunsOnce()
    {
        var db = fixture.Client();
        // Only a and c gain entries: b's id is already taken by a sign-in, d's contains a dot, e's
        // is a number, f's is empty, g has none, and h is turned down by the callback.
        await db.GetReference("").SetRawJsonValueAsync("""
            {
              "Users": {
                "a": {"FacebookId": "1"},
                "b": {"FacebookId": "2"},
                "c": {"FacebookId": "3"},
                "d": {"FacebookId": "x.y"},
                "e": {"FacebookId": 4},
                "f": {"FacebookId": ""},
                "g": {"SoftCash": 1},
                "h": {"FacebookId": "5"}
              },
              "SocialIndex": {"Ids": {"2": "signed-in"}}
            }
            """);

        // The store's owner leaves out what its rules would refuse: here, player h's claim.
        var entries = SocialIndex.Build(fixture.Store, (_, userId) => userId != "h");
        // Added after the build, so a second run that scanned again would enter it.
        await db.GetReference("Users/i/FacebookId").SetValueAsync("6");

        Assert.Equal(2, entries);
        Assert.Equal("""{"Built":true,"Ids":{"1":"a","2":"signed-in","3":"c"}}""", (await db.GetReference("SocialIndex").GetValueAsync()).GetRawJsonValue());
        Assert.Null(SocialIndex.Build(fixture.Store, (_, _) => true));
        Assert.False((await db.GetReference("SocialIndex/Ids/6").GetValueAsync()).Exists);
    }

    [Fact]
    public void Build_OfMoreRecordsThanOneWriteCanStore_EntersThemAll()
    {
        const int players = 30_000;
        // Six transactions of 5000 records each keep the preparation itself below the size of one
        // write.
        for (var first = 0; first < players; first += 5000)
        {
            fixture.Store.Transact(t =>
            {
                for (var i = first; i < first + 5000; i++)
                    t.Write($"Users/player-{i:D6}/FacebookId", System.Text.Json.Nodes.JsonValue.Create($"social-{i:D6}"));
                return 0;
            });
        }

        Assert.Equal(players, SocialIndex.Build(fixture.Store, static (_, _) => true));
        Assert.Equal(players, fixture.Store.Transact(t => t.Read("SocialIndex/Ids").ChildrenCount));
    }
}
