namespace Qdm.Platform.Engine.UI;

/// <summary>A widget that takes keyboard focus (a text input): selected by a press on it, deselected by a press elsewhere.</summary>
public interface ISelectHandler
{
    void OnSelect();

    void OnDeselect();

    void OnText(string typed);

    void OnKey(Input.Key key);
}
