using System.Numerics;

namespace Qdm.Platform.Engine;

/// <summary>Tweens of a transform's placement and of a component's alpha, run by the scene's <see cref="Scene.Tweens"/>.</summary>
public static class TweenExtensions
{
    /// <summary>Moves to a world position.</summary>
    public static Tween TweenMove(this Transform transform, Vector3 target, float duration) =>
        transform.Scene.Tweens.To(transform, () => transform.Position, v => transform.Position = v, target, duration, () => transform.IsAlive);

    public static Tween TweenMoveLocal(this Transform transform, Vector3 target, float duration) =>
        transform.Scene.Tweens.To(transform, () => transform.LocalPosition, v => transform.LocalPosition = v, target, duration, () => transform.IsAlive);

    /// <summary>Moves the world height alone; x and z stay free for others to change meanwhile.</summary>
    public static Tween TweenMoveY(this Transform transform, float targetY, float duration) =>
        transform.Scene.Tweens.To(
            transform,
            () => transform.Position.Y,
            y =>
            {
                var p = transform.Position;
                transform.Position = p with { Y = y };
            },
            targetY,
            duration,
            () => transform.IsAlive);

    public static Tween TweenScale(this Transform transform, Vector3 target, float duration) =>
        transform.Scene.Tweens.To(transform, () => transform.LocalScale, v => transform.LocalScale = v, target, duration, () => transform.IsAlive);

    public static Tween TweenFade<T>(this T component, float targetAlpha, float duration) where T : Component, IAlpha =>
        component.Scene.Tweens.To(component, () => component.Alpha, a => component.Alpha = a, targetAlpha, duration, () => component.IsAlive);

    /// <summary>Kills the tweens of this transform, completing them first when asked; the number killed.</summary>
    public static int KillTweens(this Component component, bool complete = false) => component.Scene.Tweens.Kill(component, complete);
}
