namespace Qdm.Platform.Analytics;

/// <summary>One attribute of a reported user profile: the predefined name, or a custom number or text.</summary>
public readonly record struct UserProfileField
{
    private UserProfileField(string kind, string key, object value)
    {
        Kind = kind;
        Key = key;
        Value = value;
    }

    /// <summary>"name", "number" or "string".</summary>
    public string Kind { get; }

    public string Key { get; }

    public object Value { get; }

    public static UserProfileField Name(string name) => new("name", "name", name);

    public static UserProfileField CustomNumber(string key, double value) => new("number", key, value);

    public static UserProfileField CustomString(string key, string value) => new("string", key, value);
}
