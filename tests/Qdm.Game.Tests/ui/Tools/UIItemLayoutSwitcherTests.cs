/*
 * Checks the sibling order that two item switches leave under one canvas. Later siblings are drawn
 * over earlier ones, so the order of the children's names shows which item is on top.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;

namespace Qdm.Game.Tests.UI.Tools;

public sealed class UIItemLayoutSwitcherTests
{
    [Fact]
    public void SwitchingPutsTheItemDrawnOnTopBeneathTheOtherAndBack()
    {
        var host = new HeadlessHost();
        var canvas = Widgets.Canvas(host.Scene, "Canvas");
        var back = Widgets.Rect(canvas.Transform, "Back", Vector2.Zero, Vector2.One);
        var first = Widgets.Rect(canvas.Transform, "First", Vector2.Zero, Vector2.One);
        var second = Widgets.Rect(canvas.Transform, "Second", Vector2.Zero, Vector2.One);
        var switcher = canvas.SceneObject.AddComponent<UIItemLayoutSwitcher>(s =>
        {
            s.item1 = first;
            s.item2 = second;
        });

        switcher.SwitchItems();
        // From Back, First, Second the topmost item, Second, goes to the front of the list,
        // beneath Back as well. The next call finds First on top and moves that one.
        Assert.Equal(["Second", "Back", "First"], canvas.Transform.Children.Select(c => c.SceneObject.Name));

        switcher.SwitchItems();
        Assert.Equal(["First", "Second", "Back"], canvas.Transform.Children.Select(c => c.SceneObject.Name));
    }
}
