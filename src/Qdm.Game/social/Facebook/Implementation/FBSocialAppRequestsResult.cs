/*
 * Reads the app requests out of an Ok answer strictly: a wrong shape throws from the constructor
 * instead of passing for an empty list. GetAppRequests builds this object inside an async method,
 * so its caller meets the exception when awaiting the task.
 */
using Qdm.Platform.SocialNetwork;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public sealed class FBSocialAppRequestsResult : FBSocialResult, ISocialAppRequestsResult
{
    private readonly List<ISocialAppRequestInfo> appRequestsInfo = [];

    public FBSocialAppRequestsResult(SocialGraphResult? graphResult, SocialResultStatusCode code, string? description)
        : base(code, description)
    {
        // A failed or canceled request has no answer to read; the list is then empty, not null.
        if (!IsOk) return;
        var answer = graphResult?.ResultDictionary
            ?? throw new InvalidCastException("The app-requests answer is not a map.");
        if (!answer.TryGetValue("data", out var data))
            throw new KeyNotFoundException("The app-requests answer has no \"data\".");
        if (data is not IList<object?> list)
            throw new InvalidCastException("The app-requests answer's \"data\" is not a list.");
        foreach (var element in list)
        {
            // One entry of the wrong type fails the whole result, unlike the friends answer, where
            // such entries are skipped.
            if (element is not IDictionary<string, object?> request)
                throw new InvalidCastException("An app request in the answer is not a map.");
            appRequestsInfo.Add(new FBSocialAppRequestInfo(request));
        }
    }

    public IReadOnlyList<ISocialAppRequestInfo> AppRequestsInfo => appRequestsInfo;
}
