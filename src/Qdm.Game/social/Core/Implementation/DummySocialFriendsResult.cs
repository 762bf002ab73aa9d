/*
 * Answers a friends request with three made-up profiles, built once per result, so repeated reads
 * give the same three objects whatever the status.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public sealed class DummySocialFriendsResult(SocialResultStatusCode statusCode, string? description)
    : DummySocialResult(statusCode, description), ISocialFriendsResult
{
    public IReadOnlyList<ISocialUserProfile> FriendsSocialUserProfiles { get; } =
        [new DummySocialUserProfile(), new DummySocialUserProfile(), new DummySocialUserProfile()];
}
