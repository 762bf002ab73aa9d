/*
 * An empty token, there so that a dummy login has one to hand out.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public sealed class DummySocialAuthToken : ISocialAuthToken
{
}
