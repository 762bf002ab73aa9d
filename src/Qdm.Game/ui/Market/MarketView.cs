/*
 * Shows one market tab at a time and turns button and toggle events into commands for subscribers.
 * Init attaches the listeners and can be called again after the tab windows have generated new
 * rows. A toggle that goes on while the panel is open leads to OnCategoryToggle, which executes
 * TabSelected and shows the window with the same index. Awake ties both commands to a lifetime
 * that is released on destruction.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Qdm.Platform.Logging;
using Qdm.Platform.Reactive;
using UniTarnModules.UniCore.Runtime.DataFlow;
using UniTarnModules.UniCore.Runtime.Rx.Extensions;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// The market window: category tabs, one tab window per item type, the exit button. It reports buy clicks
/// and tab choices through its commands.
/// </summary>
public sealed class MarketView : Component, IMarketView, IDisposable
{
    public SceneObject? parentPanel;
    public Button? exitButton;
    public List<Toggle> categoryTabs = [];
    public List<MarketTabWindow> marketTabWindows = [];
    public float planeDistance = 10;

    private readonly OrderedCommand<string> buyBtnClicked = new();
    private readonly OrderedCommand<int> tabSelected = new();
    private readonly LifeTime lifeTime = new();
    /// <summary>
    /// Rows that have their listener already. Without this set, a second Init would make one click
    /// execute the buy command twice.
    /// </summary>
    private readonly HashSet<MarketItemView> wiredItemViews = [];
    private bool controlsWired;

    public IReadOnlyList<MarketTabWindow> MarketTabWindows => marketTabWindows;

    public Button ExitButton => exitButton ?? throw new InvalidOperationException(Name + " has no exit button.");

    public IReadOnlyList<Toggle> CategoryTabs => categoryTabs;

    public SceneObject ParentPanel => parentPanel ?? throw new InvalidOperationException(Name + " has no panel.");

    public OrderedCommand<string> BuyBtnClicked => buyBtnClicked;

    public OrderedCommand<int> TabSelected => tabSelected;

    public void Init()
    {
        // GenerateItemViews destroys old rows, so they are dropped here; otherwise the set would
        // grow with each new list.
        wiredItemViews.RemoveWhere(IsMissing);
        foreach (var tabWindow in marketTabWindows)
        {
            foreach (var itemView in tabWindow.ItemViews)
            {
                if (!wiredItemViews.Add(itemView)) continue;
                // The id is read at the click, not at wiring, so a row that was given another id
                // reports the current one.
                itemView.BuyButton.OnClick.AddListener(() =>
                {
                    EngineLog.Info("Attempting to buy item with id" + itemView.Id);
                    buyBtnClicked.Execute(itemView.Id);
                });
            }
        }

        if (controlsWired) return;
        controlsWired = true;
        foreach (var toggle in categoryTabs)
        {
            var tab = toggle;
            tab.OnValueChanged.AddListener(isOn => OnCategoryToggle(tab, isOn));
        }

        // The panel is hidden before the first tab goes on, so OnCategoryToggle finds it inactive
        // and returns: closing resets the tab without executing TabSelected.
        ExitButton.OnClick.AddListener(() =>
        {
            ParentPanel.SetActive(false);
            categoryTabs[0].IsOn = true;
        });
    }

    public void OpenWindow(bool value)
    {
        ParentPanel.SetActive(value);
        TurnOn(0);
    }

    /// <summary>
    /// Resets to the first tab, then moves to tabNum. The last call reports tabNum even when no
    /// toggle changed, as when that tab was on already.
    /// </summary>
    public void OpenWindow(bool value, int tabNum)
    {
        ParentPanel.SetActive(value);
        TurnOn(0);
        TurnOn(tabNum);
        tabSelected.Execute(tabNum);
    }

    protected override void Awake()
    {
        if (GetComponent<Canvas>() is { } canvas)
        {
            canvas.WorldCamera = Scene.MainCamera;
            canvas.PlaneDistance = planeDistance;
        }

        buyBtnClicked.AddTo(lifeTime);
        tabSelected.AddTo(lifeTime);
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose() => lifeTime.Release();

    /// <summary>
    /// The index must lie within categoryTabs, or the lookup throws. This holds for closing calls
    /// too, as OpenWindow runs it whatever its value.
    /// </summary>
    private void TurnOn(int index)
    {
        var toggle = categoryTabs[index];
        // A toggle already on raises nothing, yet the window must open on its tab: after the exit button
        // the first tab is on while another tab's list may still be the one shown.
        if (toggle.IsOn && ParentPanel.ActiveSelf) ShowTabWindow(index);
        toggle.IsOn = true;
    }

    /// <summary>
    /// Ignores toggles going off, so a switch from one tab to another is reported once, by the tab
    /// that went on. The tab's place in categoryTabs is the number reported and the index of its
    /// window.
    /// </summary>
    private void OnCategoryToggle(Toggle toggle, bool isOn)
    {
        if (!isOn || !ParentPanel.ActiveSelf) return;
        var index = categoryTabs.IndexOf(toggle);
        tabSelected.Execute(index);
        ShowTabWindow(index);
    }

    /// <summary>
    /// Hides all the windows first, so at most one stays visible. A tab without a window shows no
    /// list: with two windows, index 2 leaves both hidden.
    /// </summary>
    private void ShowTabWindow(int index)
    {
        foreach (var tabWindow in marketTabWindows) tabWindow.SceneObject.SetActive(false);
        if (index < marketTabWindows.Count) marketTabWindows[index].SceneObject.SetActive(true);
    }
}
