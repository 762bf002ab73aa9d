/*
 * Describes one network user; any member may be null, so check.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialUserProfile
{
    string? UserId { get; }

    string? UserName { get; }

    ISocialUserAvatar? UserAvatar { get; }
}
