/*
 * Tests the ready-made widgets through simulated input: clicks, drags, scrolling, typing and key
 * presses sent by a headless host to widgets on a canvas. Listeners add to a list or a counter,
 * and the tests compare that with what the user's actions should have caused. They cover buttons,
 * which widget is hit when several overlap, toggles and their group, text input and the scroll
 * list.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Input;
using Qdm.Platform.Engine.UI;

namespace Qdm.Platform.Tests.Engine.UI;

public sealed class WidgetTests
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public WidgetTests()
    {
        // Each test gets its own canvas, made with the default sorting order; the hit test relies
        // on that when it puts another one in front and then behind.
        canvas = Widgets.Canvas(host.Scene, "Canvas");
    }

    [Fact]
    public void Button_TemplateListenersFirst_RemoveAllKeepsThem()
    {
        var seen = new List<string>();
        var button = Widgets.Button(canvas.Transform, "Spin", "SPIN", Vector2.Zero, new Vector2(200, 80));
        button.OnClick.AddPersistentListener(() => seen.Add("template"));
        button.OnClick.AddListener(() => seen.Add("code1"));

        host.Click(button);
        // Removing listeners drops those added from code only. The persistent one answers both
        // clicks, and code1 only the first.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => seen.Add("code2"));
        host.Click(button);

        Assert.Equal(["template", "code1", "template", "code2"], seen);
    }

    [Fact]
    public void Button_NotInteractable_NoClick_ButPointerDownAndUp()
    {
        var seen = new List<string>();
        var button = Widgets.Button(canvas.Transform, "B", "B", Vector2.Zero, new Vector2(200, 80));
        button.OnClick.AddListener(() => seen.Add("click"));
        button.PointerDown.AddListener(() => seen.Add("down"));
        button.PointerUp.AddListener(() => seen.Add("up"));
        // Switching interaction off holds back the click, but the pointer events still arrive, so
        // code can react to a press on a disabled button.
        button.Interactable = false;

        host.PointerDown(button);
        Assert.Equal(["down"], seen);
        host.PointerUp(button);

        Assert.Equal(["down", "up"], seen);
    }

    [Fact]
    public void ReleaseElsewhere_SendsUpToPressedButton_AndNoClick()
    {
        var seen = new List<string>();
        var a = Widgets.Button(canvas.Transform, "A", "A", new Vector2(-200, 0), new Vector2(150, 80));
        var b = Widgets.Button(canvas.Transform, "B", "B", new Vector2(200, 0), new Vector2(150, 80));
        foreach (var (button, n) in new[] { (a, "a"), (b, "b") })
        {
            button.OnClick.AddListener(() => seen.Add(n + ":click"));
            button.PointerUp.AddListener(() => seen.Add(n + ":up"));
        }

        // The button that was pressed gets the release, wherever the pointer is by then. The one
        // under the pointer gets neither up nor click, as it was never pressed.
        host.PointerDown(a);
        host.PointerUp(b);

        Assert.Equal(["a:up"], seen);
    }

    [Fact]
    public void HitTesting_FollowsSortingOrder_ThenSiblingOrder()
    {
        var hits = new List<string>();
        var front = Widgets.Canvas(host.Scene, "Front", sortingOrder: 5);
        var low = Widgets.Button(front.Transform, "Low", "", Vector2.Zero, new Vector2(100, 100));
        var high = Widgets.Button(canvas.Transform, "High", "", Vector2.Zero, new Vector2(100, 100));
        var sibling = Widgets.Button(front.Transform, "Sibling", "", Vector2.Zero, new Vector2(100, 100));
        // The loop variable is new in each round, so each listener reports its own button's name.
        foreach (var b in new[] { low, high, sibling }) b.OnClick.AddListener(() => hits.Add(b.Name));
        var centre = host.ScreenPointOf(low);

        // All three lie at the same point. The canvas with order 5 wins first, and in it the later
        // sibling is on top. Moved to the front of the sibling list, it lies under Low. With order
        // -1 the whole canvas falls behind, and High is hit.
        host.Click(centre);
        sibling.Transform.SetAsFirstSibling();
        host.Click(centre);
        front.SortingOrder = -1;
        host.Click(centre);

        Assert.Equal(["Sibling", "Low", "High"], hits);
    }

    [Fact]
    public void MaskedOut_AndNonBlockingGroup_AreNotHit()
    {
        var clicks = 0;
        var window = Widgets.Panel(canvas.Transform, "Window", Vector2.Zero, new Vector2(200, 200));
        window.SceneObject.AddComponent<Mask>();
        var outside = Widgets.Button(window.Transform, "Outside", "", new Vector2(300, 0), new Vector2(100, 100));
        outside.OnClick.AddListener(() => clicks++);
        var inside = Widgets.Button(window.Transform, "Inside", "", Vector2.Zero, new Vector2(100, 100));
        inside.OnClick.AddListener(() => clicks++);

        // Outside sits 300 across in a window only 200 wide, so the mask hides it from the
        // pointer. Inside is within the mask, and is passed over only because the group on its
        // window lets the pointer through.
        host.Click(outside);
        window.SceneObject.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        host.Click(inside);

        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Toggle_EventsOnlyOnChange_AndGroupKeepsOneOn()
    {
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = Widgets.Toggle(canvas.Transform, "A", "A", new Vector2(0, 100));
        var b = Widgets.Toggle(canvas.Transform, "B", "B", new Vector2(0, -100));
        var events = new List<string>();
        a.OnValueChanged.AddListener(v => events.Add("a=" + v));
        b.OnValueChanged.AddListener(v => events.Add("b=" + v));
        // Both toggles are off when they join, and joining raises no event.
        a.Group = group;
        b.Group = group;

        // The repeated assignment raises nothing. Clicking b turns a off before b reports on. The
        // second click on b is refused, since it would leave none on, and only AllowSwitchOff lets
        // the third one through.
        a.IsOn = true;
        a.IsOn = true;
        host.Click(b);
        host.Click(b);
        group.AllowSwitchOff = true;
        host.Click(b);

        Assert.Equal(["a=True", "a=False", "b=True", "b=False"], events);
        Assert.False(a.Graphic!.Enabled);
    }

    [Fact]
    public void TextInput_FocusTypeAndEndEdit()
    {
        var input = Widgets.TextInput(canvas.Transform, "Name", "Your name", Vector2.Zero, new Vector2(300, 60));
        input.CharacterLimit = 5;
        var ended = new List<string>();
        input.OnEndEdit.AddListener(ended.Add);

        // Typing without focus must change nothing.
        host.Type("ignored");
        Assert.Equal("", input.Text);

        host.Click(input);
        Assert.True(input.IsFocused);
        // The limit of 5 cuts the text to "Bobby", and Backspace leaves "Bobb", which Enter then
        // hands to OnEndEdit.
        host.Type("Bobby!!");
        host.PressKey(Key.Backspace);
        Assert.Equal("Bobb", HeadlessHost.TextOf(input.TextComponent!));
        host.PressKey(Key.Enter);

        host.Click(input);
        host.Type("y");
        // A click beside the field ends the edit just as Enter does. The earlier text was kept, so
        // the added letter makes "Bobby".
        host.Click(new Vector2(5, 5));

        host.Click(input);
        // The text is at its limit already, so these letters add nothing. Escape still ends the
        // edit and raises the event a third time.
        host.Type("zz");
        host.PressKey(Key.Escape);

        Assert.Equal(["Bobb", "Bobby", "Bobby"], ended);
        Assert.False(input.IsFocused);
        Assert.False(input.Placeholder!.Enabled);
    }

    [Fact]
    public void ScrollList_DragMovesWithinBounds_AndDragIsNoClick()
    {
        var list = Widgets.ScrollList(canvas.Transform, "List", Vector2.Zero, new Vector2(300, 300));
        var clicks = 0;
        for (var i = 0; i < 10; i++)
            Widgets.Button(list.Content!, "Item" + i, "Item " + i, Vector2.Zero, new Vector2(0, 60)).OnClick.AddListener(() => clicks++);
        // The items are laid out in this step; before it the content has no settled height to
        // scroll by.
        host.Step();
        var start = host.ScreenPointOf(list);
        // 1 is the top of the list and 0 the bottom.
        Assert.Equal(1f, list.VerticalNormalizedPosition);

        host.Drag(start, start + new Vector2(0, 100));
        var moved = list.Content!.AnchoredPosition.Y;
        // Ten items of 60 need at least 600 in a view of 300. The far drag is held at the bottom
        // end, and although both drags begin over the list, no item counts them as a click.
        host.Drag(start, start + new Vector2(0, 5000));

        Assert.Equal(100, moved, 1);
        Assert.Equal(0f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(0, clicks);
        host.Scroll(list, 1);
        Assert.True(list.VerticalNormalizedPosition > 0);
    }

    [Theory]
    // A minimised window reports a 0x0 screen; a window popping in scales its list from 0.
    [InlineData("screen")]
    [InlineData("scale")]
    public void ScrollList_ThroughAZeroSizedFrame_KeepsAFinitePosition_AndScrollsAfterwards(string shrink)
    {
        var list = Widgets.ScrollList(canvas.Transform, "List", Vector2.Zero, new Vector2(300, 300));
        for (var i = 0; i < 10; i++) Widgets.Label(list.Content!, "Item" + i, "Item " + i, Vector2.Zero, new Vector2(0, 60));
        host.Step();
        // Scrolled away from the top first, so the list goes into the empty frame with an offset
        // of its own.
        host.Scroll(list, -2);

        if (shrink == "screen") host.Scene.ScreenSize = Vector2.Zero;
        else list.Transform.LocalScale = Vector3.Zero;
        host.Step();
        // A window opening with its list scaled to 0 puts the list where it wants it.
        list.VerticalNormalizedPosition = 0.5f;
        host.Step();
        // Both sizes are put back whichever of the two was shrunk; for the other this changes
        // nothing.
        host.Scene.ScreenSize = new Vector2(1280, 720);
        list.Transform.LocalScale = Vector3.One;
        host.Step();

        var before = list.Content!.AnchoredPosition;
        Assert.True(float.IsFinite(before.Y));
        // The position asked for while the list had no size must hold once it has one again.
        // Dividing by a zero size could have left NaN, which would stick in the content's offset.
        Assert.Equal(0.5f, list.VerticalNormalizedPosition, 3);
        Assert.Equal(new Vector2(1280, 720), canvas.RectTransform.Size);
        host.Scroll(list, -1);
        // One notch down moves the content by 40, so scrolling works from the restored position as
        // usual.
        Assert.Equal(before.Y + 40, list.Content.AnchoredPosition.Y, 3);
    }
}
