/*
 * Supplies a user's picture asynchronously, so callers await it when needed.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialUserAvatar
{
    Task<Sprite> GetAvatar();
}
