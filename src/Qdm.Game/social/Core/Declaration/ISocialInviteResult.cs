/*
 * Pairs an invitation's status with the invited ids, possibly null.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialInviteResult : ISocialResult
{
    IReadOnlyList<string>? InvitedFriendsIds { get; }
}
