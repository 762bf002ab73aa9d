using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>
/// Moves a head-up display element off screen (a small bounce up, then a drop) and back (a rise, then the
/// bounce settling), on the world's vertical axis. Both ways aim at heights taken from where the element
/// rests, never from where it happens to be: a fade that starts while the other is still moving would
/// otherwise add its offsets to a height in mid-flight and leave the element displaced for good.
/// </summary>
public sealed class BounceFade(Transform transform)
{
    private float restY;
    private bool isOut;
    private bool isMoving;

    /// <summary>Where the element rests when shown.</summary>
    public float RestY => restY;

    /// <summary>The height at which the last fade-out began.</summary>
    public float LastOutStartY { get; private set; }

    public void FadeOut(float bounceAmplitude, float bounceTime, float moveAmplitude, float moveTime)
    {
        if (isOut) return;
        var y = transform.Position.Y;
        LastOutStartY = y;
        // At rest the element may have been laid out anew (a resized window): its height now is the rest.
        if (!isMoving) restY = y;
        isOut = true;
        Run(restY + bounceAmplitude, bounceTime, restY + bounceAmplitude - moveAmplitude, moveTime);
    }

    public void FadeIn(float bounceAmplitude, float bounceTime, float moveAmplitude, float moveTime)
    {
        if (!isOut) return;
        isOut = false;
        Run(restY + bounceAmplitude, moveTime, restY, bounceTime);
    }

    private void Run(float firstY, float firstTime, float lastY, float lastTime)
    {
        transform.KillTweens();
        isMoving = true;
        transform.TweenMoveY(firstY, firstTime)
            .OnComplete(() => transform.TweenMoveY(lastY, lastTime).OnComplete(() => isMoving = false));
    }
}
