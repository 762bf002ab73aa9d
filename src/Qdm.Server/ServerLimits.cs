namespace Qdm.Server;

/// <summary>
/// What one client may ask of the server. Bound from the "Qdm:Limits" settings; the defaults leave the game's
/// own traffic (a record commit every few seconds, a burst of raid messages) far below every limit.
/// </summary>
public sealed class ServerLimits
{
    /// <summary>One WebSocket frame (a whole message), in bytes.</summary>
    public int MaxFrameBytes { get; set; } = 256 * 1024;

    /// <summary>A player record after a write, as JSON text, in bytes.</summary>
    public int MaxRecordBytes { get; set; } = 16 * 1024;

    /// <summary>One shared message, as JSON text, in bytes.</summary>
    public int MaxMessageBytes { get; set; } = 2 * 1024;

    public int MaxListenersPerConnection { get; set; } = 256;

    /// <summary>Open connections signed in as one user (a player on a few devices, a reconnect overlapping the old socket).</summary>
    public int MaxConnectionsPerUser { get; set; } = 8;

    /// <summary>Sustained writes (set, raw set, update, call) per second and connection; <see cref="WriteBurst"/> may come at once.</summary>
    public double WritesPerSecond { get; set; } = 50;

    public int WriteBurst { get; set; } = 100;

    /// <summary>Sustained requests of any kind per second and connection.</summary>
    public double RequestsPerSecond { get; set; } = 200;

    public int RequestBurst { get; set; } = 400;

    /// <summary>Frames that cannot be read as requests before the connection is closed.</summary>
    public int MaxMalformedFrames { get; set; } = 20;

    /// <summary>Bytes of frames waiting to be sent to one client; a client that reads slower than that is dropped.</summary>
    public long MaxOutboundBytes { get; set; } = 32L * 1024 * 1024;

    /// <summary>Seconds a new connection has to present its token.</summary>
    public int AuthTimeoutSeconds { get; set; } = 10;

    /// <summary>Body of an HTTP request to the sign-in and social network endpoints, in bytes.</summary>
    public int MaxHttpBodyBytes { get; set; } = 16 * 1024;

    /// <summary>Sign-ins per minute from one address (sustained; as many may come at once).</summary>
    public int SignInsPerMinute { get; set; } = 120;
}
