/*
 * Builds a reel item from three child sprites, symbol, blur and avatar, and an animator on the
 * root. The EntityView added last receives them and drives them: it swaps symbol and blur, shows
 * or hides the avatar and fires the pop-in trigger.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Quorvane.QDM.Modules.UI.Tools;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Builds a reel item on the reel layer: the symbol, its blurred look, and a bomber's picture that pops in.</summary>
public static class EntityViewTemplate
{
    public const string Name = "EntityView";
    public const string ShowTrigger = "Show";

    private const float SymbolSize = 1.32f;
    private const float AvatarSize = 0.78f;

    /// <summary>
    /// One controller, built on first use, serves the items. The avatar grows from 0.2 to 1.25 in
    /// 0.25 s, then settles to 1 in 0.15 s, so the pop lasts 0.4 s. The tracks find their target by
    /// the name "Avatar", which must match the child made in Create.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(() => new AnimatorController(
        [AnimatorParameter.Trigger(ShowTrigger)],
        [
            new AnimatorState("Idle"),
            new AnimatorState(ShowTrigger, new AnimationClip(ShowTrigger, [
                new ScaleTrack("Avatar", new Vector3(0.2f), new Vector3(1.25f), 0f, 0.25f, Ease.OutQuad),
                new ScaleTrack("Avatar", new Vector3(1.25f), Vector3.One, 0.25f, 0.15f, Ease.InOutSine),
            ])),
        ],
        [
            new AnimatorTransition("Idle", ShowTrigger, AnimatorCondition.If(ShowTrigger)),
            new AnimatorTransition(ShowTrigger, "Idle", 1f),
        ]));

    public static Template<EntityView> Create() => new(Name, root =>
    {
        var art = ArtLibrary.Default;
        root.Layer = SlotMachineLayout.ReelLayer;
        var symbol = Renderer(root, "Symbol", art.Get("Empty"), new Vector2(SymbolSize), 0);
        // The blur is a tenth taller than the symbol, 1.452 against 1.32. It starts hidden because
        // EntityView.SetBlurActive shows just one of the two.
        var blur = Renderer(root, "Blur", GameArt.Named("Empty" + SlotMachineArt.BlurSuffix), new Vector2(SymbolSize, SymbolSize * 1.1f), 0);
        blur.SceneObject.SetActive(false);
        // Sorting order 2 draws the picture over the symbol and blur at 0; it stays hidden until
        // SetImage receives one to show.
        var avatar = Renderer(root, "Avatar", art.Get("Avatar"), new Vector2(AvatarSize), 2);
        avatar.SceneObject.SetActive(false);
        var animator = root.AddComponent<Animator>(a => a.Controller = Controller.Value);
        return root.AddComponent<EntityView>(v =>
        {
            v.spriteRenderer = symbol;
            v.blurSpriteRenderer = blur;
            v.avatarSpriteRenderer = avatar;
            v.anim = animator;
            v.animTriggerName = ShowTrigger;
        });
    });

    private static SpriteRenderer Renderer(SceneObject root, string name, Sprite sprite, Vector2 size, int order)
    {
        var obj = root.Scene.CreateObject(name, root.Transform);
        obj.Layer = SlotMachineLayout.ReelLayer;
        return obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite;
            r.Size = size;
            r.SortingOrder = order;
        });
    }
}
