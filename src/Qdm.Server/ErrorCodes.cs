namespace Qdm.Server;

/// <summary>The error codes clients see in error frames and error bodies.</summary>
public static class ErrorCodes
{
    public const string InvalidArgument = "invalid-argument";
    public const string PermissionDenied = "permission-denied";
    public const string Unauthenticated = "unauthenticated";
    public const string RateLimited = "rate-limited";
    public const string TooLarge = "too-large";
    public const string InvalidCredential = "invalid-credential";
    public const string NotFound = "not-found";
    public const string Internal = "internal";
}
