using System.Globalization;
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

/// <summary>A made-up profile: a new id on every read, no picture.</summary>
public sealed class DummySocialUserProfile : ISocialUserProfile
{
    public string UserId => Guid.NewGuid().ToString();

    public string UserName => string.Format(CultureInfo.InvariantCulture, "user_{0}", GetHashCode());

    public ISocialUserAvatar? UserAvatar => null;
}
