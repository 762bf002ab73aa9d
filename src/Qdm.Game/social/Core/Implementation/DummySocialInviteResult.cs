/*
 * Reports the ids it was given as the invited ones, copied at construction so that later changes
 * to the caller's collection do not show.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public sealed class DummySocialInviteResult(IEnumerable<string> invitedFriendsIds, SocialResultStatusCode statusCode, string? description)
    : DummySocialResult(statusCode, description), ISocialInviteResult
{
    public IReadOnlyList<string> InvitedFriendsIds { get; } = [.. invitedFriendsIds];
}
