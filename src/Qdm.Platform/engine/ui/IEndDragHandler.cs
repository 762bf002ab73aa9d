namespace Qdm.Platform.Engine.UI;

/// <summary>The pointer was released after a drag.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData e);
}
