namespace Qdm.Server.Storage;

/// <summary>The server's storage could not be opened: the message names where it was looked for, never a secret.</summary>
public sealed class StorageUnavailableException(string message, Exception? inner = null) : Exception(message, inner);
