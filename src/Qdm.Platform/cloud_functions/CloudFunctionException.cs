namespace Qdm.Platform.CloudFunctions;

/// <summary>A function call refused: <see cref="Code"/> is "not-found", "invalid-argument" or "failed-precondition".</summary>
public sealed class CloudFunctionException : Exception
{
    public CloudFunctionException(string code, string message)
        : base(message)
    {
        Code = code;
    }

    public string Code { get; }
}
