namespace Qdm.Platform.Engine;

/// <summary>
/// Where a tick's update stands, for a probe that times its parts: each call ends the part since the last
/// one. The loop and the scene call it only while one is set (<see cref="GameLoop.stamps"/>).
/// </summary>
internal interface IUpdateStamps
{
    /// <summary>A named part of the update has just ended ("input", "posted", "fixed", "streams", "starts", ...).</summary>
    void Phase(string name);

    /// <summary>One component's Update has just returned.</summary>
    void Updated(Component component);
}
