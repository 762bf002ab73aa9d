namespace Qdm.Platform.Engine.UI;

/// <summary>Pressed and released over the same object, without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData e);
}
