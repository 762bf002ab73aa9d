namespace Qdm.Platform.Engine.UI;

/// <summary>The pointer moved while dragging.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData e);
}
