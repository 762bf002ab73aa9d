namespace SocialAdapter.Core.Declaration;

/// <summary>An age range; the implementation's class carries its data.</summary>
public interface ISocialAgeRange
{
}
