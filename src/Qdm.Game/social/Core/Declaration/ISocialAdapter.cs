namespace SocialAdapter.Core.Declaration;

/// <summary>
/// The game's view of a social network. <see cref="IsAuthorized"/> is true only after a successful
/// <see cref="Login"/>, and false again after <see cref="Logout"/> or <see cref="IDisposable.Dispose"/>.
/// </summary>
public interface ISocialAdapter : IDisposable
{
    bool IsAuthorized { get; }

    ISocialUserProfile? MySocialUserProfile { get; }

    Task Initialize();

    Task<ISocialLoginResult> Login(IEnumerable<string> permissions);

    Task<ISocialFriendsResult> GetFriends();

    Task<ISocialInviteResult> InviteFriends(string title, string message, ISocialUserProfile[]? friendsSocialUserProfiles);

    Task<ISocialShareResult> Share(SocialShareContent socialShareContent);

    Task<ISocialAppRequestsResult> GetAppRequests();

    /// <summary>Sends the deletion and does not wait for it.</summary>
    void DeleteAppRequest(ISocialAppRequestInfo appRequestInfo);

    void Logout();
}
