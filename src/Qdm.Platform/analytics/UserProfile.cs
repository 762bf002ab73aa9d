namespace Qdm.Platform.Analytics;

/// <summary>A user profile to report: its attributes in the order they were applied.</summary>
public sealed class UserProfile
{
    private readonly List<UserProfileAttribute> attributes = [];

    public IReadOnlyList<UserProfileAttribute> Attributes => attributes;

    public UserProfile Apply(UserProfileAttribute attribute)
    {
        attributes.Add(attribute);
        return this;
    }
}
