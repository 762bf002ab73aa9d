namespace Qdm.Server;

/// <summary>A request refused, with the code its error frame or body carries (<see cref="ErrorCodes"/>).</summary>
public sealed class ServerException : Exception
{
    public ServerException(string code, string message)
        : base(message)
    {
        Code = code;
    }

    public string Code { get; }

    public static ServerException Denied(string message) => new(ErrorCodes.PermissionDenied, message);

    public static ServerException Invalid(string message) => new(ErrorCodes.InvalidArgument, message);
}
