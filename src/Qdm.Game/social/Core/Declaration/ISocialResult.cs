namespace SocialAdapter.Core.Declaration;

/// <summary>The outcome of a social operation; a status other than Ok always comes with a description.</summary>
public interface ISocialResult
{
    SocialResultStatusCode ResultStatusCode { get; }

    string? ResultDescription { get; }
}
