namespace Qdm.Platform.SocialNetwork;

/// <summary>The method of a graph request.</summary>
public enum GraphMethod
{
    Get = 0,
    Post = 1,
    Delete = 2,
}
