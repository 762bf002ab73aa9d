/*
 * Pairs an operation's status with received requests, in a never-null list.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialAppRequestsResult : ISocialResult
{
    IReadOnlyList<ISocialAppRequestInfo> AppRequestsInfo { get; }
}
