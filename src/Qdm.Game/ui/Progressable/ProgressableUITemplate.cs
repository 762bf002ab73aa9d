/*
 * Builds an ability widget as four stacked looks of equal size and wires their parts into
 * ProgressableUI. Create wraps Build in a template and sizes the root, while Build works on an
 * object the caller supplies. Each look has its own builder, which makes the graphics and then
 * adds the state component that holds references to them. No look is hidden here; ProgressableUI
 * does that once it is initialized with a model.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;

namespace Quorvane.QDM.Modules.UI.Progressable;

/// <summary>Builds one ability widget with its four looks.</summary>
public static class ProgressableUITemplate
{
    /// <summary>The trigger of the accumulation look's animator; the interface configuration names it.</summary>
    public const string ChangeValueTrigger = "ChangeValue";

    /// <summary>
    /// Shared by the root and all four looks, so each look covers the widget exactly; the positions
    /// inside the looks are fixed numbers and don't follow a change here.
    /// </summary>
    public static readonly Vector2 Size = new(130, 140);

    private static readonly Color CaptionColor = Color.FromBytes(200, 206, 230);

    /// <summary>
    /// Built on first use and then shared by the accumulation looks. Its clip scales the child
    /// named "Icon" from 1 to 1.2 and back, so that name must match the one the icon helper gives.
    /// The trigger must also equal the animation name in the interface configuration, or a value
    /// change won't play it.
    /// </summary>
    private static readonly Lazy<AnimatorController> ChangeValueController = new(() => new AnimatorController(
        [AnimatorParameter.Trigger(ChangeValueTrigger)],
        [
            new AnimatorState("Idle"),
            new AnimatorState(ChangeValueTrigger, new AnimationClip(ChangeValueTrigger,
            [
                new ScaleTrack("Icon", Vector3.One, new Vector3(1.2f), 0f, 0.1f, Ease.OutQuad),
                new ScaleTrack("Icon", new Vector3(1.2f), Vector3.One, 0.1f, 0.15f, Ease.InQuad),
            ])),
        ],
        [
            new AnimatorTransition(null, ChangeValueTrigger, AnimatorCondition.If(ChangeValueTrigger)),
            new AnimatorTransition(ChangeValueTrigger, "Idle", 1f),
        ]));

    public static Template<ProgressableUI> Create(string name = "Progressable") =>
        Template<ProgressableUI>.UI(name, root =>
        {
            // Build doesn't set this itself, so a caller that uses Build directly must size the
            // root.
            root.RectTransform.SizeDelta = Size;
            return Build(root);
        });

    /// <summary>Builds the widget on <paramref name="root"/>, an interface object of <see cref="Size"/>.</summary>
    public static ProgressableUI Build(SceneObject root)
    {
        var art = ArtLibrary.Default;
        var full = BuildFull(root.Transform, art);
        var accumulation = BuildAccumulation(root.Transform, art);
        var max = BuildMax(root.Transform, art);
        var locked = BuildLocked(root.Transform, art);
        return root.AddComponent<ProgressableUI>(w =>
        {
            w.accumulationStateUI = accumulation;
            w.fullStateUI = full;
            w.lockedStateUI = locked;
            w.maxStateUI = max;
        });
    }

    private static Image Look(Transform parent, string name, ArtLibrary art) =>
        Widgets.Panel(parent, name, Vector2.Zero, Size, art.Get("Panel"));

    // The binder gives the picture; white keeps it untinted.
    private static Image Icon(Transform parent)
    {
        var icon = Widgets.Panel(parent, "Icon", new Vector2(0, 24), new Vector2(72, 72), null, Color.White);
        icon.PreserveAspect = true;
        // The picture must not catch the pointer, since in two of the looks the whole panel behind
        // it is the button.
        icon.RaycastTarget = false;
        return icon;
    }

    private static AccumulationStateUI BuildAccumulation(Transform parent, ArtLibrary art)
    {
        var look = Look(parent, "Accumulation", art);
        // The whole panel is pressable here, so the bar's graphics below give up the pointer as
        // the icon does.
        var button = look.SceneObject.AddComponent<Button>(b => b.TargetGraphic = look);
        var icon = Icon(look.Transform);
        var back = Widgets.Panel(look.Transform, "BarBack", new Vector2(0, -26), new Vector2(110, 16), art.Get("BarBack"));
        back.RaycastTarget = false;
        // The fill must have its full size before the bar component is added, because
        // ProgressBarUI takes the first size it records as 100 percent.
        var fill = Widgets.Panel(back.Transform, "Bar", new Vector2(-53, 0), new Vector2(106, 12), art.Get("BarFill"));
        // With the pivot on the left edge at x -53, the full 106 width reaches from -53 to 53
        // inside the 110 wide track, leaving 2 on each side. At 50 percent the width is 53, so the
        // fill ends at the centre.
        fill.RectTransform.Pivot = new Vector2(0, 0.5f);
        fill.RaycastTarget = false;
        var bar = fill.SceneObject.AddComponent<ProgressBarUI>();
        var current = Widgets.Label(look.Transform, "Current", "0", new Vector2(-30, -50), new Vector2(56, 28), 22, TextAlignment.MiddleRight);
        Widgets.Label(look.Transform, "Slash", "/", new Vector2(0, -50), new Vector2(12, 28), 22);
        var target = Widgets.Label(look.Transform, "Target", "0", new Vector2(30, -50), new Vector2(56, 28), 22, TextAlignment.MiddleLeft, CaptionColor);
        // The animator must be on the same object as AccumulationStateUI, which looks for it there
        // with GetComponent.
        look.SceneObject.AddComponent<Animator>(a => a.Controller = ChangeValueController.Value);
        return look.SceneObject.AddComponent<AccumulationStateUI>(s =>
        {
            s.currentValueText = current;
            s.targetValueText = target;
            s.image = icon;
            s.bar = bar;
            s.button = button;
        });
    }

    private static FullStateUI BuildFull(Transform parent, ArtLibrary art)
    {
        var look = Look(parent, "Full", art);
        var icon = Icon(look.Transform);
        // Only this button is pressable in the full look, not the whole panel as in the
        // accumulation and locked looks.
        var button = Widgets.Button(look.Transform, "Button", "", new Vector2(0, -42), new Vector2(116, 46), art.Get("ButtonGreen"));
        // The button is made with an empty caption, so its label is fetched here for FullStateUI
        // to write the price or action name into.
        var text = button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
        text.FontSize = 22;
        return look.SceneObject.AddComponent<FullStateUI>(s =>
        {
            s.button = button;
            s.buttonText = text;
            s.image = icon;
        });
    }

    private static LockedStateUI BuildLocked(Transform parent, ArtLibrary art)
    {
        var look = Look(parent, "Locked", art);
        var button = look.SceneObject.AddComponent<Button>(b => b.TargetGraphic = look);
        var icon = Icon(look.Transform);
        // Dims the picture so that the padlock, drawn later at the same centre, stands out over
        // it.
        icon.Alpha = 0.45f;
        var padlock = Widgets.Panel(look.Transform, "Padlock", new Vector2(0, 24), new Vector2(56, 56), art.Get("Locked"));
        padlock.RaycastTarget = false;
        Widgets.Label(look.Transform, "Caption", "CROWNS", new Vector2(0, -32), new Vector2(120, 20), 15, color: CaptionColor);
        var text = Widgets.Label(look.Transform, "Crowns", "0", new Vector2(0, -54), new Vector2(120, 28), 24);
        return look.SceneObject.AddComponent<LockedStateUI>(s =>
        {
            s.button = button;
            s.panelText = text;
            s.image = icon;
        });
    }

    private static MaxStateUI BuildMax(Transform parent, ArtLibrary art)
    {
        var look = Look(parent, "Max", art);
        // The text is fixed, and MaxStateUI has no setters, so this look only needs switching on
        // and off.
        Widgets.Label(look.Transform, "Text", "MAX", new Vector2(0, 0), new Vector2(120, 40), 30, color: Color.FromBytes(247, 220, 111));
        return look.SceneObject.AddComponent<MaxStateUI>();
    }
}
