namespace Qdm.Platform.Engine.UI;

/// <summary>The pointer moved far enough while pressed to start a drag.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData e);
}
