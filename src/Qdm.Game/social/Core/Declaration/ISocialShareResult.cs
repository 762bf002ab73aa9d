/*
 * Pairs a share's status with the post's address, possibly null.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialShareResult : ISocialResult
{
    Uri? PostUri { get; }
}
