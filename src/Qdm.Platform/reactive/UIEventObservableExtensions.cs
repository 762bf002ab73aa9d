using Qdm.Platform.Engine.UI;
using R3;

namespace Qdm.Platform.Reactive;

public static class UIEventObservableExtensions
{
    /// <summary>Each invocation of the event, as a stream; a subscription is one listener added by code.</summary>
    public static Observable<Unit> AsObservable(this UIEvent uiEvent) =>
        Observable.FromEvent(uiEvent.AddListener, uiEvent.RemoveListener);

    public static Observable<Unit> OnClickAsObservable(this Button button) => button.OnClick.AsObservable();
}
