using R3;

namespace Qdm.Platform.Engine;

/// <summary>
/// The every-frame stream and the frame delta time that goes with it, handed to code that advances by
/// rendered frames (animation tasks and the like) so tests can step frames with exact deltas.
/// </summary>
public sealed class FrameSource(FrameProvider frames, Func<float> deltaTime)
{
    public FrameProvider Frames { get; } = frames;

    /// <summary>Seconds of the frame now running.</summary>
    public float DeltaTime => deltaTime();

    /// <summary>The loop's update frames with its frame delta.</summary>
    public static FrameSource Of(GameLoop loop) => new(loop.UpdateFrames, () => loop.DeltaTime);

    /// <summary>One notification per frame, from the frame after the subscription.</summary>
    public Observable<Unit> EveryFrame() => Observable.EveryUpdate(Frames);
}
