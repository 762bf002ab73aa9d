namespace Qdm.Platform.Analytics;

/// <summary>A user profile to report: its attributes in the order they were applied.</summary>
public sealed class UserProfile
{
    private readonly List<UserProfileField> attributes = [];

    public IReadOnlyList<UserProfileField> Attributes => attributes;

    public UserProfile Apply(UserProfileField attribute)
    {
        attributes.Add(attribute);
        return this;
    }
}
