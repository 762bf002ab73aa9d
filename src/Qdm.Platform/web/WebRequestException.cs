using System.Net;

namespace Qdm.Platform.Web;

/// <summary>A web request that ended without the answer asked for: no connection, a time-out or an error status.</summary>
public sealed class WebRequestException : Exception
{
    public WebRequestException(string message, HttpStatusCode? statusCode = null, Exception? innerException = null)
        : base(message, innerException)
    {
        StatusCode = statusCode;
    }

    public WebRequestException()
    {
    }

    public WebRequestException(string message)
        : base(message)
    {
    }

    public WebRequestException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>The answer's status when one arrived; null when none did.</summary>
    public HttpStatusCode? StatusCode { get; }
}
