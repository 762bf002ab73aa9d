/*
 * Shows, once in memory and once in a file, that a value set through one client comes back the
 * same to a read, to a listener and, for the file, after a reopen.
 */
using System.Text.Json.Nodes;

namespace Qdm.Platform.Tests.RealtimeDatabase;

public sealed class SmokeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task SetThenRead_RoundTrips(bool inFile)
    {
        using var fixture = new StoreFixture(inFile);
        var db = fixture.Client();
        var seen = new List<string?>();
        db.GetReference("Users/u1").AddValueListener(s => seen.Add(s.GetRawJsonValue()));
        await db.GetReference("Users/u1").SetValueAsync(JsonNode.Parse("""{"SoftCash":5,"Name":"x","L":[1,2]}"""));
        var snapshot = await db.GetReference("/Users/u1/").GetValueAsync();
        // Listener callbacks are posted, so the list is complete only after the wait: first null
        // for the empty node, then the written value.
        await fixture.Idle();
        Assert.Equal("""{"L":[1,2],"Name":"x","SoftCash":5}""", snapshot.GetRawJsonValue());
        Assert.Equal([null, """{"L":[1,2],"Name":"x","SoftCash":5}"""], seen);
        if (inFile)
        {
            fixture.Reopen();
            var again = await fixture.Client().GetReference("Users").GetValueAsync();
            Assert.Equal("""{"u1":{"L":[1,2],"Name":"x","SoftCash":5}}""", again.GetRawJsonValue());
        }
    }
}
