using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>Builds the PvP preloader: a cover that shows at once and fades out when the raid is ready.</summary>
public static class PreloaderViewTemplate
{
    public const string Name = "PvpPreloader";

    /// <summary>
    /// The cover is shown on the way into a raid and on the way home: it names neither, since "looking for an
    /// opponent" on the way home tells the player something that isn't happening.
    /// </summary>
    public const string CoverText = "Please wait...";

    private const string Cover = "Cover";

    // Above the information, combo and sleep-reward windows: a banner left over from the last spin must not
    // sit on the cover of the raid being prepared. Below the loader and login screens.
    private const int SortingOrder = 58;
    private const float FadeSeconds = 0.5f;

    public static Template<PreloaderView> Create() => Template<PreloaderView>.UI(Name, root =>
    {
        TemplateCanvas.Overlay(root, SortingOrder);
        var cover = WindowLayout.Cover(root.Transform, Cover);
        cover.SceneObject.AddComponent<CanvasGroup>();
        WindowLayout.Picture(cover.Transform, "Attack", "Attack", new Vector2(0, 60), new Vector2(140, 140));
        WindowLayout.Text(cover.Transform, "Searching", CoverText, new Vector2(0, -60), new Vector2(700, 60), 34);

        // Parameter and state names as the animation configuration names them.
        var fadeOut = nameof(UIAnimation.PvpPreloaderFadeOut);
        var animator = root.AddComponent<Animator>(a => a.Controller = new AnimatorController(
            [AnimatorParameter.Trigger(fadeOut)],
            [
                new AnimatorState("Shown", new AnimationClip("shown", [new AlphaTrack(Cover, 1f, 1f, 0f, 0f)])),
                new AnimatorState(fadeOut, new AnimationClip("fade", [new AlphaTrack(Cover, 1f, 0f, 0f, FadeSeconds)])),
            ],
            [
                new AnimatorTransition(null, fadeOut, AnimatorCondition.If(fadeOut)),
                new AnimatorTransition(fadeOut, "Shown", 1f),
            ]));
        var animation = root.AddComponent<AnimationView>(v =>
        {
            v.animators = [animator];
            v.mainAnimator = animator;
        });
        return root.AddComponent<PreloaderView>(v =>
        {
            v.animationView = animation;
            v.objectToHide = cover.SceneObject;
            v.sortingOrder = SortingOrder;
        });
    });
}
