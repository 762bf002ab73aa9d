namespace Qdm.Platform.Engine.UI;

/// <summary>Released after a press on this handler's object, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData e);
}
