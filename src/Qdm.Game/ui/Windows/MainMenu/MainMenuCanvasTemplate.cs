/*
 * Builds the main menu and the animator that slides it in and out. The menu root carries the
 * animator, the AnimationView that drives it and the MainMenuView that receives the buttons and
 * the container for entries. The two triggers are named after UIAnimation members, and the clips
 * find the panel and the background by path below the menu root, so object names and path
 * constants must stay in step.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the slide-in main menu: a panel that slides in from the left over a dimmed background.</summary>
public static class MainMenuCanvasTemplate
{
    public const string Name = "MainMenuCanvas";

    // The panel slides in from the window's left edge, whatever the window's width: it hangs on an anchor
    // there, just out of sight when closed.
    private const string Edge = "LeftEdge";
    /// <summary>
    /// Path from the menu root, where the animator sits. It must match the names given to the edge
    /// and the box below, or the position tracks have no panel to move.
    /// </summary>
    private const string Panel = Edge + "/Panel";
    private const string Background = "Background";
    private const float SlideSeconds = 0.25f;
    /// <summary>
    /// Offsets of the panel's centre from the left edge. The panel is 360 wide, so at -200 its
    /// right side is at -200 + 180 = -20, just out of sight, and at 180 its left side is at 0,
    /// flush with the edge.
    /// </summary>
    private static readonly Vector3 Closed = new(-200, 0, 0);
    private static readonly Vector3 Open = new(180, 0, 0);

    public static Template<MainMenuCanvas> Create() => Template<MainMenuCanvas>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, 30);
        var menuRoot = WindowLayout.Rect(root.Transform, "MainMenu", Vector2.Zero, Vector2.Zero);
        menuRoot.Stretch();
        var background = WindowLayout.Cover(menuRoot, Background);
        // Makes the dimmed area itself a button, so that MainMenuView can react to a press beside
        // the panel.
        var backgroundButton = background.SceneObject.AddComponent<Button>(b => b.TargetGraphic = background);
        var edge = WindowLayout.Rect(menuRoot, Edge, Vector2.Zero, Vector2.Zero);
        // Left edge, half the height: x offsets of the panel then count from the window's side at
        // any width.
        edge.Anchor = new Vector2(0, 0.5f);
        var panel = WindowLayout.Box(edge, "Panel", new Vector2(Closed.X, Closed.Y), new Vector2(360, 720));
        WindowLayout.Text(panel.Transform, "Header", "Menu", new Vector2(0, 310), new Vector2(300, 56), 36);
        var back = WindowLayout.Button(panel.Transform, "Back", "Back", new Vector2(0, -300), new Vector2(300, 64), "ButtonGray");
        var items = WindowLayout.Rect(panel.Transform, "Items", new Vector2(0, 40), new Vector2(300, 480));
        items.SceneObject.AddComponent<LayoutGroup>(l => l.Spacing = 12);
        // Matches the Closed state, so the dimmed cover does not block the game before the menu is
        // first opened.
        background.SceneObject.SetActive(false);

        var open = nameof(UIAnimation.OpenMainMenu);
        var close = nameof(UIAnimation.CloseMainMenu);
        // Opening turns the background on at 0 and slides the panel for 0.25 seconds; closing
        // slides first and turns the background off only at 0.25, when the panel has gone. The
        // Closed state holds the panel at -200 until a trigger is set. Each trigger shares its
        // name with the state it leads to.
        var animator = menuRoot.SceneObject.AddComponent<Animator>(a => a.Controller = new AnimatorController(
            [AnimatorParameter.Trigger(open), AnimatorParameter.Trigger(close)],
            [
                new AnimatorState("Closed", new AnimationClip("closed", [new PositionTrack(Panel, Closed, Closed, 0f, 0f), new ActiveTrack(Background, false, 0f)])),
                new AnimatorState(open, new AnimationClip("open", [new ActiveTrack(Background, true, 0f), new PositionTrack(Panel, Closed, Open, 0f, SlideSeconds, Ease.OutQuad)])),
                new AnimatorState(close, new AnimationClip("close", [new PositionTrack(Panel, Open, Closed, 0f, SlideSeconds, Ease.InQuad), new ActiveTrack(Background, false, SlideSeconds)])),
            ],
            [
                new AnimatorTransition(null, open, AnimatorCondition.If(open)),
                new AnimatorTransition(null, close, AnimatorCondition.If(close)),
            ]));
        var animation = menuRoot.SceneObject.AddComponent<AnimationView>(v =>
        {
            v.animators = [animator];
            v.mainAnimator = animator;
        });
        var view = menuRoot.SceneObject.AddComponent<MainMenuView>(v =>
        {
            v.backButton = back;
            v.backgroundButton = backgroundButton;
            v.menuItemsContainer = items;
            v.animationView = animation;
        });
        return root.AddComponent<MainMenuCanvas>(c => c.mainMenuView = view);
    });
}
