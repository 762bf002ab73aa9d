namespace Qdm.Platform.Engine.UI;

/// <summary>
/// Pressed on a graphic of this handler's object or below it. Pointer handlers all work this way: the
/// nearest object up from the hit graphic that has a handler of the kind takes the event, on every such
/// component it carries.
/// </summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData e);
}
