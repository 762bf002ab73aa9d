using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One item of a reel: a symbol, its blurred look while the reel races, and a bomber's picture over it.</summary>
public sealed class EntityView : Component
{
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? blurSpriteRenderer;
    public SpriteRenderer? avatarSpriteRenderer;
    public Animator? anim;
    public string animTriggerName = "";
    public bool showAnimation;

    public void SetImage(EntityData data)
    {
        if (!IsMissing(spriteRenderer)) spriteRenderer.Sprite = data.Sprite;
        showAnimation = data.ShowAvatar;
        if (IsMissing(avatarSpriteRenderer)) return;
        // A Death with no bomber's picture (none planted, or none downloaded) shows its own skull: neither a
        // blank silhouette nor the picture of whoever this item showed before.
        var shown = data.ShowAvatar && data.Avatar != null;
        avatarSpriteRenderer.SceneObject.SetActive(shown);
        if (shown) avatarSpriteRenderer.Sprite = data.Avatar;
    }

    public void SetBlurActive(bool active)
    {
        blurSpriteRenderer?.SceneObject.SetActive(active);
        spriteRenderer?.SceneObject.SetActive(!active);
    }

    public void SetBlurImage(Sprite sprite)
    {
        if (!IsMissing(blurSpriteRenderer)) blurSpriteRenderer.Sprite = sprite;
    }

    /// <summary>Plays the show animation once when the last image asked for it.</summary>
    public void ShowAnimation()
    {
        if (!showAnimation) return;
        if (!IsMissing(anim)) anim.SetTrigger(animTriggerName);
        showAnimation = false;
    }
}
