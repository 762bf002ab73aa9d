using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Tools;

/// <summary>Swaps which of two sibling items is drawn beneath the other.</summary>
public sealed class UIItemLayoutSwitcher : Component
{
    public Transform? item1;
    public Transform? item2;

    /// <summary>The item later among its siblings (the second when level) becomes the first child, drawn first.</summary>
    public void SwitchItems()
    {
        if (item1 == null || item2 == null) return;
        var later = item1.GetSiblingIndex() > item2.GetSiblingIndex() ? item1 : item2;
        later.SetAsFirstSibling();
    }
}
