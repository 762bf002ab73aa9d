/*
 * Pairs an operation's status with friends' profiles, which may be null.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialFriendsResult : ISocialResult
{
    IReadOnlyList<ISocialUserProfile>? FriendsSocialUserProfiles { get; }
}
