/*
 * Stands in for a real social network: the awaited operations wait out one fixed delay and then
 * build a dummy result with status Ok. Login sets IsAuthorized and MySocialUserProfile, and
 * Initialize, Logout and Dispose clear the flag. The other operations look at neither, so they
 * answer before a login as well.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

/// <summary>
/// A social adapter that answers every operation after a fixed delay, with made-up data, and never
/// touches a network. The delay runs on the given clock.
/// </summary>
public sealed class DummySocialAdapter : ISocialAdapter
{
    /// <summary>
    /// In seconds: 0.5 waits 500 ms as measured by the given clock.
    /// </summary>
    private readonly double _delayForOperation;
    private readonly TimeProvider time;

    public DummySocialAdapter(double delayForOperation, TimeProvider time)
    {
        _delayForOperation = delayForOperation;
        this.time = time;
    }

    public bool IsAuthorized { get; private set; }

    public ISocialUserProfile? MySocialUserProfile { get; private set; }

    public async Task Initialize()
    {
        // Cleared before the wait, so the adapter reads as not authorized while Initialize is
        // still pending.
        IsAuthorized = false;
        await Wait();
    }

    public async Task<ISocialLoginResult> Login(IEnumerable<string> permissions)
    {
        await Wait();
        IsAuthorized = true;
        var result = new DummySocialLoginResult(SocialResultStatusCode.Ok, null);
        // The result makes a new profile on each read, so this instance is not the one a caller
        // later reads from the result.
        MySocialUserProfile = result.MySocialUserProfile;
        return result;
    }

    public async Task<ISocialFriendsResult> GetFriends()
    {
        await Wait();
        return new DummySocialFriendsResult(SocialResultStatusCode.Ok, null);
    }

    public Task<ISocialInviteResult> InviteFriends(string title, string message, ISocialUserProfile[]? friendsSocialUserProfiles)
    {
        // This overload is not async, so a null array throws straight at the call and not through
        // the returned task.
        ArgumentNullException.ThrowIfNull(friendsSocialUserProfiles);
        // A profile without an id becomes "", which keeps the ids in step with the profiles by
        // index.
        return InviteFriends(title, message, [.. friendsSocialUserProfiles.Select(p => p.UserId ?? "")]);
    }

    public async Task<ISocialShareResult> Share(SocialShareContent socialShareContent)
    {
        await Wait();
        return new DummySocialShareResult(socialShareContent, SocialResultStatusCode.Ok, null);
    }

    public Task<ISocialAppRequestsResult> GetAppRequests() => throw new NotImplementedException();

    public void DeleteAppRequest(ISocialAppRequestInfo appRequestInfo) => throw new NotImplementedException();

    public void Logout() => IsAuthorized = false;

    public void Dispose() => IsAuthorized = false;

    public async Task<ISocialInviteResult> InviteFriends(string title, string message, string[] friendsIds)
    {
        await Wait();
        return new DummySocialInviteResult(friendsIds, SocialResultStatusCode.Ok, null);
    }

    /// <summary>
    /// With a manually driven TimeProvider the delay ends when that clock is advanced, so a test
    /// need not wait in real time.
    /// </summary>
    private Task Wait() => Task.Delay(TimeSpan.FromSeconds(_delayForOperation), time);
}
