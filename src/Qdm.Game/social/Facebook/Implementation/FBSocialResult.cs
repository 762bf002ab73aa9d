/*
 * Base of the adapter's results: fixes status and description at construction. It runs before the
 * derived constructors, which can therefore test IsOk before they read an answer.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Facebook.Implementation;

public class FBSocialResult : ISocialResult
{
    public FBSocialResult(SocialResultStatusCode resultStatusCode, string? resultDescription)
    {
        ResultStatusCode = resultStatusCode;
        // Ok may lack a description; Error or Canceled with null or "" throws.
        if (resultStatusCode != SocialResultStatusCode.Ok && string.IsNullOrEmpty(resultDescription))
            throw new ArgumentException("if ResultStatusCode not equals \"Ok\" ResultDescription must be not null");
        ResultDescription = resultDescription;
    }

    public SocialResultStatusCode ResultStatusCode { get; }

    public string? ResultDescription { get; }

    protected bool IsOk => ResultStatusCode == SocialResultStatusCode.Ok;
}
