using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>The panel that flies out when an ability is upgraded and swaps its old picture for the new one.</summary>
public sealed class ProgressableEffectPanelView : Component
{
    public List<SpriteRenderer> oldSprites = [];
    public List<SpriteRenderer> newSprites = [];

    public void Initialize(Sprite oldSprite, Sprite newSprite)
    {
        foreach (var r in oldSprites) r.Sprite = oldSprite;
        foreach (var r in newSprites) r.Sprite = newSprite;
    }

    public void ShowSprites(bool showNew)
    {
        foreach (var r in oldSprites) r.SceneObject.SetActive(!showNew);
        foreach (var r in newSprites) r.SceneObject.SetActive(showNew);
    }
}
