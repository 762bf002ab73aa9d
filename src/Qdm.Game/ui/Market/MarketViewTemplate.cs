/*
 * Builds the market window's object tree in code and hands it back as a template of MarketView.
 * Both public overloads end in one builder, which makes the canvas, a backdrop, the window on it,
 * and then a toggle and a scroll list for each tab name. The toggles come from a helper that joins
 * them to one shared ToggleGroup. The parts are gathered in locals and assigned to MarketView
 * last, so a new part has to be built first and then handed over there.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// The market window, hidden until opened: a COINS and a SPINS tab (an exclusive group, COINS on), a
/// scrolling list per tab, and the exit button, over a dimmed screen.
/// </summary>
public static class MarketViewTemplate
{
    public const string Name = "MarketView";
    public const int SortingOrder = 40;

    /// <summary>The tabs of the shipped window: one per item type the catalogue sells.</summary>
    public static readonly IReadOnlyList<string> TabNames = ["COINS", "SPINS"];

    public static Template<MarketView> Create() => Create(MarketItemViewTemplate.Create(), TabNames);

    /// <summary>A window with one tab per name, in item-type order.</summary>
    public static Template<MarketView> Create(Template<MarketItemView> itemView, IReadOnlyList<string> tabNames) =>
        Template<MarketView>.UI(Name, root =>
        {
            var art = ArtLibrary.Default;
            TemplateCanvas.OnCamera(root, SortingOrder, 100);

            // The dimmed backdrop takes the pointer, so the game underneath can't be played while shopping.
            var panel = Widgets.Panel(root.Transform, "Panel", Vector2.Zero, Vector2.Zero, color: Color.FromBytes(0, 0, 0, 150));
            panel.RectTransform.Stretch();
            var window = Widgets.Panel(panel.Transform, "Window", Vector2.Zero, new Vector2(1040, 660), art.Get("Panel")).Transform;
            Widgets.Label(window, "Title", "MARKET", new Vector2(0, 290), new Vector2(400, 56), 40, color: Color.FromBytes(247, 220, 111));
            var exit = Widgets.Button(window, "ExitButton", "X", new Vector2(475, 290), new Vector2(64, 64), art.Get("ButtonRed"));

            var group = window.SceneObject.AddComponent<ToggleGroup>();
            // Both lists are filled in the same pass, so index i in each belongs to tabNames[i];
            // adding to only one of them would pair toggles with the wrong lists.
            var tabs = new List<Toggle>();
            var tabWindows = new List<MarketTabWindow>();
            for (var i = 0; i < tabNames.Count; i++)
            {
                // Centres the row on x 0 with 220 between tab centres: two tabs land at -110 and
                // 110, three at -220, 0 and 220. A tab is 200 wide, so 20 stays free between
                // neighbours. Dividing by 2f keeps the half step that integer division would drop
                // for an even count.
                var x = 220 * (i - (tabNames.Count - 1) / 2f);
                tabs.Add(Tab(window, tabNames[i], new Vector2(x, 215), group, isOn: i == 0));
                var list = Widgets.ScrollList(window, tabNames[i] + "Window", new Vector2(0, -60), new Vector2(980, 500), spacing: 10);
                list.GetComponent<Image>()!.Color = Color.FromBytes(0, 0, 0, 60);
                var tabWindow = list.SceneObject.AddComponent<MarketTabWindow>(w =>
                {
                    w.content = list.Content;
                    w.itemViewTemplate = itemView;
                });
                // Uses the same test as isOn above, so the one visible list agrees with the one
                // lit toggle before anything is pressed.
                list.SceneObject.SetActive(i == 0);
                tabWindows.Add(tabWindow);
            }

            // Hides the panel and not the root, because MarketView sits on the root and gets the
            // panel as parentPanel.
            panel.SceneObject.SetActive(false);
            return root.AddComponent<MarketView>(v =>
            {
                v.parentPanel = panel.SceneObject;
                v.exitButton = exit;
                v.categoryTabs = tabs;
                v.marketTabWindows = tabWindows;
            });
        });

    private static Toggle Tab(Transform parent, string text, Vector2 position, ToggleGroup group, bool isOn)
    {
        var art = ArtLibrary.Default;
        var back = Widgets.Panel(parent, text + "Tab", position, new Vector2(200, 60), art.Get("ButtonGray"));
        var on = Widgets.Panel(back.Transform, "On", Vector2.Zero, new Vector2(200, 60), art.Get("ButtonYellow"));
        // The yellow picture covers the gray one at the same size, so it must let the pointer
        // through to the toggle's target behind it.
        on.RaycastTarget = false;
        Widgets.Label(back.Transform, "Label", text, Vector2.Zero, new Vector2(200, 60), 28, color: Color.FromBytes(40, 30, 20));
        return back.SceneObject.AddComponent<Toggle>(t =>
        {
            t.TargetGraphic = back;
            t.Graphic = on;
            // Sets the starting state without raising the change event, so building the window
            // runs no tab handler.
            t.SetIsOnWithoutNotify(isOn);
            t.Group = group;
        });
    }
}
