/*
 * Turns a button's click stream into subscriptions whose handlers ignore the click value. The
 * overloads differ in which of R3's error and completion signals reach the caller.
 */
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;
using R3;

namespace Vaz;

/// <summary>Subscriptions to a button's clicks; the handlers take no argument.</summary>
public static class RPresentationExtensions
{
    public static IDisposable Subscribe(this Button button) => button.OnClickAsObservable().Subscribe();

    /// <summary>
    /// The handler travels as the subscription's state, which lets the lambda be static and capture
    /// nothing.
    /// </summary>
    public static IDisposable Subscribe(this Button button, Action onClick) =>
        button.OnClickAsObservable().Subscribe(onClick, static (_, click) => click());

    public static IDisposable Subscribe(this Button button, Action onClick, Action<Exception> onError) =>
        button.OnClickAsObservable().Subscribe(_ => onClick(), onError, static _ => { });

    /// <summary>
    /// The completion result is dropped, so onCompleted runs whether the stream ended in success or
    /// failure.
    /// </summary>
    public static IDisposable Subscribe(this Button button, Action onClick, Action onCompleted) =>
        button.OnClickAsObservable().Subscribe(_ => onClick(), _ => onCompleted());

    public static IDisposable Subscribe(this Button button, Action onClick, Action<Exception> onError, Action onCompleted) =>
        button.OnClickAsObservable().Subscribe(_ => onClick(), onError, _ => onCompleted());
}
