namespace SocialAdapter.Core.Declaration;

/// <summary>An access token; the implementation's class carries its data.</summary>
public interface ISocialAuthToken
{
}
