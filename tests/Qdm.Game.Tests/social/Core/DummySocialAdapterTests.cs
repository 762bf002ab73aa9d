/*
 * Tests the offline social adapter, which makes up its answers after a fixed delay on the clock it
 * is given. The host's loop supplies that clock, so no test waits in real time: Start begins an
 * operation on the loop, host.Advance moves time past the delay, and the finished task is then
 * inspected. Calls that must fail at once are made directly, without the loop.
 */
using Qdm.Platform.Engine;
using SocialAdapter.Core.Declaration;
using SocialAdapter.Core.Implementation;

namespace Qdm.Game.Tests.Social.Core;

public sealed class DummySocialAdapterTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly DummySocialAdapter adapter;

    public DummySocialAdapterTests()
    {
        // A delay of half a second, counted on the loop's time, which the timings in the tests are
        // chosen around.
        adapter = new DummySocialAdapter(0.5, host.Loop.Time);
    }

    public void Dispose() => adapter.Dispose();

    private Task<T> Start<T>(Func<Task<T>> operation)
    {
        Task<T>? task = null;
        // The operation starts inside the loop's context so that its continuations return there.
        // The single Step runs the posted callback, which is why the task is set by the time it is
        // returned.
        host.Loop.Context.Post(_ => task = operation(), null);
        host.Step();
        return task!;
    }

    [Fact]
    public async Task Operations_AnswerAfterTheirDelay_OnTheGivenClock()
    {
        var login = Start(() => adapter.Login([]));

        // 480 ms is still short of the 500 ms delay. The next 40 ms bring the total to 520 ms and
        // let the login finish.
        host.Advance(TimeSpan.FromMilliseconds(480));
        Assert.False(login.IsCompleted);
        Assert.False(adapter.IsAuthorized);

        host.Advance(TimeSpan.FromMilliseconds(40));
        Assert.True(login.IsCompletedSuccessfully);
        var result = await login;
        Assert.Equal((SocialResultStatusCode.Ok, (string?)null), (result.ResultStatusCode, result.ResultDescription));
        Assert.True(adapter.IsAuthorized);
        Assert.NotNull(adapter.MySocialUserProfile);
    }

    [Fact]
    public async Task Results_AreMadeUp_AndNeverRepeatThemselves()
    {
        var friends = Start(adapter.GetFriends);
        var invite = Start(() => adapter.InviteFriends("invite title", "invite message", ["a", "b"]));
        var share = Start(() => adapter.Share(new SocialShareContent().AddUri(new Uri("https://qdm.example/post/"))));
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.All(new Task[] { friends, invite, share }, t => Assert.True(t.IsCompletedSuccessfully));

        Assert.Equal(3, (await friends).FriendsSocialUserProfiles!.Count);
        Assert.Equal(["a", "b"], (await invite).InvitedFriendsIds);
        var profile = new DummySocialUserProfile();
        // Two reads of one property differ because a new value is made up per read, so callers
        // must store an id they want to use again. 36 is the length of a GUID written with
        // hyphens.
        Assert.NotEqual(profile.UserId, profile.UserId);
        Assert.Equal(36, profile.UserId.Length);
        Assert.StartsWith("user_", profile.UserName, StringComparison.Ordinal);
        Assert.Null(profile.UserAvatar);
        var shared = Assert.IsType<DummySocialShareResult>(await share);
        Assert.StartsWith("post_id_", shared.PostId, StringComparison.Ordinal);
        Assert.NotEqual(shared.PostId, shared.PostId);
        Assert.StartsWith(DummySocialShareResult.PlaceholderRoot, shared.PostUri!.AbsoluteUri, StringComparison.Ordinal);
    }

    [Fact]
    public void AppRequests_AreNotThere_AndFailAtTheCall()
    {
        // The returned task is discarded, so the exception must come from the call itself. One
        // stored in the task would not satisfy this check.
        Assert.Throws<NotImplementedException>(() => { _ = adapter.GetAppRequests(); });
        Assert.Throws<NotImplementedException>(() => adapter.DeleteAppRequest(null!));
    }

    [Fact]
    public void InviteFriends_NeedsAProfileArray()
    {
        // The cast picks the profile overload, since a bare null would also fit the overload that
        // takes ids.
        Assert.Throws<ArgumentNullException>(() => { _ = adapter.InviteFriends("t", "m", (ISocialUserProfile[]?)null); });
    }

    [Theory]
    [InlineData(SocialResultStatusCode.Error, "")]
    [InlineData(SocialResultStatusCode.Canceled, null)]
    public void AResultThatIsNotOk_NeedsADescription(SocialResultStatusCode code, string? description)
    {
        // Null and empty descriptions are refused alike for a status other than Ok, in the
        // constructor, so such a result cannot be built without a reason.
        var error = Assert.Throws<Exception>(() => new DummySocialFriendsResult(code, description));

        Assert.Equal("description must be not null", error.Message);
    }

    [Fact]
    public void Logout_EndsTheAuthorization()
    {
        Start(() => adapter.Login([]));
        host.Advance(TimeSpan.FromSeconds(1));

        adapter.Logout();

        Assert.False(adapter.IsAuthorized);
    }
}
