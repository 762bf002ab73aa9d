namespace Qdm.Platform.Engine.UI;

/// <summary>
/// A button: <see cref="OnClick"/> when pressed and released over it while interactable. The pointer-down
/// and pointer-up events fire whatever the interactable flag, as a view may show a pressed look on a
/// button its model has switched off.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public UIEvent PointerDown { get; } = new();

    public UIEvent PointerUp { get; } = new();

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>Clicks it from code (nothing happens when it isn't interactable).</summary>
    public void Click()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        PointerDown.Invoke();
    }

    public override void OnPointerUp(PointerEventData e)
    {
        base.OnPointerUp(e);
        PointerUp.Invoke();
    }
}
