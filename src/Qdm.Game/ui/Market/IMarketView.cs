using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Reactive;

namespace Quorvane.QDM.Modules.Market;

public interface IMarketView
{
    /// <summary>In tab order: the window at position n lists the items of type n.</summary>
    IReadOnlyList<MarketTabWindow> MarketTabWindows { get; }

    Button ExitButton { get; }

    IReadOnlyList<Toggle> CategoryTabs { get; }

    /// <summary>The node whose active state is the window's visibility.</summary>
    SceneObject ParentPanel { get; }

    /// <summary>Executed with the item's id when its buy button is pressed.</summary>
    OrderedCommand<string> BuyBtnClicked { get; }

    OrderedCommand<int> TabSelected { get; }

    /// <summary>Wires the buy buttons not wired yet; the first call also wires the tabs and the exit button.</summary>
    void Init();

    void OpenWindow(bool value);

    void OpenWindow(bool value, int tabNum);
}
