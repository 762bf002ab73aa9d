/*
 * A login result whose token and profile are made anew on each read; a caller that needs one
 * stable profile must keep the reference.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public sealed class DummySocialLoginResult(SocialResultStatusCode statusCode, string? description)
    : DummySocialResult(statusCode, description), ISocialLoginResult
{
    public ISocialAuthToken MySocialAuthToken => new DummySocialAuthToken();

    public ISocialUserProfile MySocialUserProfile => new DummySocialUserProfile();
}
