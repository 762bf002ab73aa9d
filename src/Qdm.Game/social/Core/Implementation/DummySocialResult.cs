using SocialAdapter.Core.Declaration;

namespace SocialAdapter.Core.Implementation;

public class DummySocialResult : ISocialResult
{
    public DummySocialResult(SocialResultStatusCode statusCode, string? description)
    {
        ResultStatusCode = statusCode;
        if (statusCode != SocialResultStatusCode.Ok && string.IsNullOrEmpty(description))
            throw new Exception("description must be not null");
        ResultDescription = description;
    }

    public SocialResultStatusCode ResultStatusCode { get; }

    public string? ResultDescription { get; }
}
