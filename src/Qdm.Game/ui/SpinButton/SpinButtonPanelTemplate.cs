/*
 * Builds the spin button's canvas: a yellow button with a large label, an animator for its pressed
 * look and a SpinButtonView wired to button and label. The panel on the root keeps that view for
 * callers.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.UIElements;

namespace Quorvane.QDM.Modules.UI.SpinButton;

/// <summary>The spin button at the bottom right of the main screen.</summary>
public static class SpinButtonPanelTemplate
{
    public const string Name = "SpinButtonPanel";

    /// <summary>The bool of the button's animator that shows it pressed; the interface configuration names it.</summary>
    public const string PressedBool = "Pressed";

    /// <summary>
    /// The bool alone moves the button between its states: setting it shrinks the scale from 1 to
    /// 0.92 in 0.08 s, clearing it grows it back. SpinButtonView sets it by the configured name,
    /// which must equal PressedBool. The empty track name targets the animator's own object, the
    /// button.
    /// </summary>
    private static readonly Lazy<AnimatorController> PressedController = new(() => new AnimatorController(
        [AnimatorParameter.Bool(PressedBool)],
        [
            new AnimatorState("Normal", new AnimationClip("Normal", [new ScaleTrack("", new Vector3(0.92f), Vector3.One, 0f, 0.08f)])),
            new AnimatorState(PressedBool, new AnimationClip(PressedBool, [new ScaleTrack("", Vector3.One, new Vector3(0.92f), 0f, 0.08f)])),
        ],
        [
            new AnimatorTransition("Normal", PressedBool, AnimatorCondition.If(PressedBool)),
            new AnimatorTransition(PressedBool, "Normal", AnimatorCondition.IfNot(PressedBool)),
        ]));

    public static Template<SpinButtonPanel> Create() =>
        Template<SpinButtonPanel>.UI(Name, root =>
        {
            TemplateCanvas.Hud(root, 11);
            var button = Widgets.Button(root.Transform, "SpinButton", SpinButtonView.SpinText, new Vector2(505, -285), new Vector2(250, 130), ArtLibrary.Default.Get("ButtonYellow"));
            var text = button.SceneObject.GetComponentInChildren<TextLabel>(includeInactive: true)!;
            text.FontSize = 48;
            // The animator must sit on the same object as the view, whose Awake looks it up there,
            // and is added first so that it can be found.
            button.SceneObject.AddComponent<Animator>(a => a.Controller = PressedController.Value);
            var view = button.SceneObject.AddComponent<SpinButtonView>(v =>
            {
                v.spinButton = button;
                v.btnText = text;
            });
            return root.AddComponent<SpinButtonPanel>(p => p.spinBtn = view);
        });
}
