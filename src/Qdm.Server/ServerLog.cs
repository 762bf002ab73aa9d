/*
 * Declares the server's log lines as partial methods whose bodies the logging source generator
 * writes from the attributes. Each placeholder is filled from the parameter of the same name,
 * ignoring case, so renaming one means renaming the other. Callers pass the logger in, because the
 * class holds no state.
 */
using Microsoft.Extensions.Logging;

namespace Qdm.Server;

/// <summary>The server's log lines, each parsed once instead of on every call.</summary>
internal static partial class ServerLog
{
    /// <summary>
    /// Logged on each start with the setting on, once the server is already listening.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "The security rules are lifted (Qdm:OpenRulesForTests): every client may read and write anything.")]
    public static partial void RulesLifted(ILogger log);

    /// <summary>
    /// The caller passes the data folder or the plain word PostgreSQL as the place, which keeps the
    /// connection string and any password in it out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Serving on {Address} with the tree in {Where}.")]
    public static partial void Serving(ILogger log, Uri address, string where);

    /// <summary>
    /// Logged only when the index build returns a count; a null result means no line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Built the social index: {Entries} entries from the stored player records.")]
    public static partial void SocialIndexBuilt(ILogger log, int entries);

    /// <summary>
    /// The sign-in endpoint checks the device id's length and characters before it gets here, so
    /// the id cannot break up the log line. The secret is not passed.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused an anonymous sign-in for device {Device}: the secret does not match.")]
    public static partial void DeviceSecretRefused(ILogger log, string device);

    /// <summary>
    /// Takes no token argument, so the refused text stays out of the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a social sign-in: the social network does not know the token.")]
    public static partial void SocialTokenRefused(ILogger log);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closed the connection of {User}: a frame over {Limit} bytes.")]
    public static partial void FrameTooBig(ILogger log, string user, int limit);

    [LoggerMessage(Level = LogLevel.Information, Message = "Refused {Op} #{Id} from {User}: {Code}: {Message}")]
    public static partial void RequestRefused(ILogger log, string? op, long id, string user, string code, string message);

    /// <summary>
    /// The exception has no placeholder: the generator hands it to the logger as the entry's
    /// exception, so its stack trace can be written with the message.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "Request {Op} #{Id} from {User} failed.")]
    public static partial void RequestFailed(ILogger log, Exception error, string? op, long id, string user);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused a connection of {User}: {Message}")]
    public static partial void ConnectionRefused(ILogger log, string user, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Malformed frame from {User}: {Message}")]
    public static partial void MalformedFrame(ILogger log, string user, string message);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Closed the connection of {User}: more than {Limit} malformed frames.")]
    public static partial void TooManyMalformedFrames(ILogger log, string user, int limit);

    [LoggerMessage(Level = LogLevel.Information, Message = "Closed the connection of {User}: its token expired.")]
    public static partial void TokenExpired(ILogger log, string user);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Dropped the connection of {User}: over {Limit} bytes wait to be sent.")]
    public static partial void BacklogTooBig(ILogger log, string? user, long limit);
}
