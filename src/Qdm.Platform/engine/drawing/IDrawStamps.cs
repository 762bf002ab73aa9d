namespace Qdm.Platform.Engine.Drawing;

/// <summary>
/// Where a scene renderer's frame stands, for a probe that times its parts: each call ends the part since the
/// last one. The renderer calls it only while one is set (<see cref="SceneRenderer.stamps"/>).
/// </summary>
internal interface IDrawStamps
{
    /// <summary>A named part of the frame's drawing has just ended ("log", "order", "lay in", "walk all", ...).</summary>
    void Phase(string name);

    /// <summary>One kept piece of <paramref name="owner"/> has just been drawn anew.</summary>
    void Drew(Component owner);
}
