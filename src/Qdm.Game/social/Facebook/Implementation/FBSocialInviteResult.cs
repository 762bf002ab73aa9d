/*
 * Keeps a copy of the recipients the client reports for an Ok invitation.
 */
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialInviteResult : FBSocialResult, ISocialInviteResult
{
    public FBSocialInviteResult(SocialAppRequestResult? appRequestResult, SocialResultStatusCode code, string? description)
        : base(code, description)
    {
        // An Ok answer with no recipients also leaves the property null, so readers test for null
        // rather than for a zero count.
        if (IsOk && appRequestResult?.To is { Count: > 0 } to) InvitedFriendsIds = [.. to];
    }

    public IReadOnlyList<string>? InvitedFriendsIds { get; }
}
