namespace Qdm.Platform.Hosted;

/// <summary>An error frame's code ("permission-denied", "invalid-argument", ...) and message.</summary>
internal sealed record ServerError(string Code, string Message);
