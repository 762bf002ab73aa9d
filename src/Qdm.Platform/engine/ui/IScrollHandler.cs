namespace Qdm.Platform.Engine.UI;

/// <summary>The wheel turned over this handler's object.</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData e);
}
