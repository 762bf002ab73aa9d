using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>A symbol flying from its reel cell into its ability's widget, with a shadow and landing particles.</summary>
public sealed class EntityEffectView : Component
{
    public SpriteRenderer? spriteRenderer;
    public SpriteRenderer? shadowSpriteRenderer;
    public ActionOnEvent? finishParticles;
    public SceneObject? objectsToHide;

    public void Initialize(Sprite sprite)
    {
        if (!IsMissing(spriteRenderer)) spriteRenderer.Sprite = sprite;
        if (!IsMissing(shadowSpriteRenderer)) shadowSpriteRenderer.Sprite = sprite;
    }

    public void FinishParticles()
    {
        if (!IsMissing(finishParticles)) finishParticles.DoAction();
    }

    public void Hide(bool hide) => objectsToHide?.SetActive(!hide);
}
