/*
 * Base of the dummy results: holds the status with its description and enforces the rule that ties
 * them together.
 */
using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public class DummySocialResult : ISocialResult
{
    public DummySocialResult(SocialResultStatusCode statusCode, string? description)
    {
        ResultStatusCode = statusCode;
        // Ok may come with a null description, as the dummy adapter passes it; Error with null or
        // "" throws.
        if (statusCode != SocialResultStatusCode.Ok && string.IsNullOrEmpty(description))
#pragma warning disable CA2201 // The test double fails with a general error, which its callers catch as such.
            throw new Exception("description must be not null");
#pragma warning restore CA2201
        ResultDescription = description;
    }

    public SocialResultStatusCode ResultStatusCode { get; }

    public string? ResultDescription { get; }
}
