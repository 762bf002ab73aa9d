/*
 * Turns the friends answer into profiles, which share the given web requests for downloading their
 * pictures. The list stays null when the status is not Ok or the answer has no "data"; an empty
 * list means the answer held no profile entries.
 */
using Qdm.Platform.SocialNetwork;
using Qdm.Platform.Web;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialFriendsResult : FBSocialResult, ISocialFriendsResult
{
    public FBSocialFriendsResult(SocialGraphResult? graphResult, SocialResultStatusCode code, string? description, WebRequests? web = null)
        : base(code, description)
    {
        // A missing "data" ends quietly here, but a "data" that is present and not a list, null
        // included, throws below.
        if (!IsOk || graphResult?.ResultDictionary is not { } answer || !answer.TryGetValue("data", out var data)) return;
        if (data is not IList<object?> list)
            throw new InvalidCastException("The friends answer's \"data\" is not a list.");
        // Only the entries that are profiles count; anything else in the list is skipped.
        FriendsSocialUserProfiles = [.. list.OfType<IDictionary<string, object?>>().Select(f => new FBSocialUserProfile(f, web))];
    }

    public IReadOnlyList<ISocialUserProfile>? FriendsSocialUserProfiles { get; }
}
