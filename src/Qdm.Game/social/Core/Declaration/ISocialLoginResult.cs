/*
 * Pairs a login's status with its token, which may be null.
 */
namespace SocialAdapter.Core.Declaration;

public interface ISocialLoginResult : ISocialResult
{
    ISocialAuthToken? MySocialAuthToken { get; }
}
