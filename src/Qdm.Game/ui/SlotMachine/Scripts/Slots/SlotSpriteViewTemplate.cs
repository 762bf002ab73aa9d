/*
 * Assembles the overlay: a child object for each state, an avatar, an animator and the
 * SlotSpriteView that switches between them. Build does the work on a given object, and Create
 * wraps it as a template. Each state object is named after its enum value, which the animation
 * tracks rely on, and starts inactive until SlotSpriteView shows it. Sorting runs in three steps:
 * state pictures at 5, the avatar at 6 and the texts at 7.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;
using Qdm.Platform.Engine.UI;
using Quorvane.QDM.Modules.UI.Animations;
using Quorvane.QDM.Modules.UI.Tools;
using Quorvane.QDM.Modules.UI.Writers;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>
/// Builds the overlay of one reel cell in the world: one object per slot state, each with the slot's text
/// (shown by the damaged and repairing looks, where it is the repair price), and the animations of the
/// raids on it.
/// </summary>
public static class SlotSpriteViewTemplate
{
    public const string Name = "SlotSpriteView";
    /// <summary>
    /// Parameter, state and clip all carry this name, so a change here renames the three together.
    /// </summary>
    public const string DamageAnimation = "DamageEnemySlotAnimation";
    public const string ShieldAnimation = "SetShieldAnimation";

    /// <summary>Sorting order of the overlays, above the cells they cover.</summary>
    public const int SortingOrder = 5;

    /// <summary>
    /// These are bools, not triggers: an animation lasts as long as its parameter is true and then
    /// returns to Idle. There is no direct way from one animation to the other, so a switch passes
    /// through Idle. The damage clip swells to 1.12 by 0.3 and is back at 1 by 0.6, so its loop has
    /// no visible jump; the shield clip shrinks from 1.6 to 1 once.
    /// </summary>
    private static readonly Lazy<AnimatorController> Controller = new(() => new AnimatorController(
        [AnimatorParameter.Bool(DamageAnimation), AnimatorParameter.Bool(ShieldAnimation)],
        [
            new AnimatorState("Idle"),
            new AnimatorState(ShieldAnimation, new AnimationClip(ShieldAnimation, [
                new ScaleTrack(nameof(SlotViewState.Shielded), new Vector3(1.6f), Vector3.One, 0f, 0.5f, Ease.OutBack),
            ])),
            new AnimatorState(DamageAnimation, new AnimationClip(DamageAnimation, [
                new ScaleTrack(nameof(SlotViewState.Damaged), Vector3.One, new Vector3(1.12f), 0f, 0.3f, Ease.InOutSine),
                new ScaleTrack(nameof(SlotViewState.Damaged), new Vector3(1.12f), Vector3.One, 0.3f, 0.3f, Ease.InOutSine),
            ], loop: true)),
        ],
        [
            new AnimatorTransition("Idle", ShieldAnimation, AnimatorCondition.If(ShieldAnimation)),
            new AnimatorTransition(ShieldAnimation, "Idle", AnimatorCondition.IfNot(ShieldAnimation)),
            new AnimatorTransition("Idle", DamageAnimation, AnimatorCondition.If(DamageAnimation)),
            new AnimatorTransition(DamageAnimation, "Idle", AnimatorCondition.IfNot(DamageAnimation)),
        ]));

    public static Template<SlotSpriteView> Create() => new(Name, Build);

    /// <summary>Builds the overlay on <paramref name="root"/>, a world object at the cell's centre.</summary>
    public static SlotSpriteView Build(SceneObject root)
    {
        // Some states share a picture and differ in opacity: Shield is the Shielded picture at
        // 0.55, and Repairing the Damaged one at 0.5. Idle has no entry because SlotSpriteView
        // hides everything for it.
        var views = new List<TypedSlotView>
        {
            State(root, SlotViewState.Damaged, "Damaged", Color.White, showsText: true),
            State(root, SlotViewState.Shield, "ShieldOverlay", Color.White.WithAlpha(0.55f), showsText: false),
            State(root, SlotViewState.Shielded, "ShieldOverlay", Color.White, showsText: false),
            State(root, SlotViewState.Bomb, SlotMachineArt.BombTarget, Color.White, showsText: false),
            State(root, SlotViewState.Attack, SlotMachineArt.AttackTarget, Color.White, showsText: false),
            State(root, SlotViewState.BombPlanted, "BombPlanted", Color.White, showsText: false),
            State(root, SlotViewState.Repairing, "Damaged", Color.White.WithAlpha(0.5f), showsText: true),
            State(root, SlotViewState.Blocked, "Locked", Color.White.WithAlpha(0.85f), showsText: false),
        };
        var avatar = root.Scene.CreateObject("PlayerAvatar", root.Transform).AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = ArtLibrary.Default.Get("Avatar");
            r.Size = new Vector2(0.5f);
            r.SortingOrder = SortingOrder + 1;
        });
        avatar.Transform.LocalPosition = new Vector3(0.42f, 0.42f, 0);
        // Starts hidden and is not in the views list, so a change of state neither shows nor hides
        // it.
        avatar.SceneObject.SetActive(false);

        // Placed on the root because the tracks scale its children, addressed by state name.
        var animator = root.AddComponent<Animator>(a => a.Controller = Controller.Value);
        var animation = root.AddComponent<AnimationView>(a =>
        {
            a.animators = [animator];
            a.mainAnimator = animator;
        });
        return root.AddComponent<SlotSpriteView>(v =>
        {
            v.views = views;
            v.animationView = animation;
            v.playerAvatar = avatar;
        });
    }

    private static TypedSlotView State(SceneObject root, SlotViewState state, string sprite, Color color, bool showsText)
    {
        var scene = root.Scene;
        // The enum name is what the scale tracks look up, so another name here would leave the
        // shield and damage animations without a target.
        var obj = scene.CreateObject(state.ToString(), root.Transform);
        obj.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = GameArt.Named(sprite);
            r.Size = new Vector2(SlotMachineLayout.CellDrawSize);
            r.Color = color;
            r.SortingOrder = SortingOrder;
        });

        var texts = WorldTexts.Create(obj.Transform, "Text", new Vector3(0, -0.48f, -0.01f), new Vector2(140, 40), SortingOrder + 2);
        Widgets.Panel(texts, "Back", Vector2.Zero, new Vector2(120, 36), ArtLibrary.Default.Get("Panel")).RaycastTarget = false;
        var label = Widgets.Label(texts, "Value", "", Vector2.Zero, new Vector2(120, 36), 24, color: Color.FromBytes(247, 220, 111));
        // Gives SlotSpriteView's text writing something to find under this state object.
        label.SceneObject.AddComponent<RichTextWriterUI>(w => w.text = label);
        // The label exists for every state, but where showsText is false its parent stays off, so
        // the price is written there without being seen.
        texts.SceneObject.SetActive(showsText);

        obj.SetActive(false);
        return new TypedSlotView { stateType = state, stateObject = obj };
    }
}
