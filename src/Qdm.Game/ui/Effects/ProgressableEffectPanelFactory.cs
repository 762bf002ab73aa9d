/*
 * Finds an ability's upgrade panel in the effects configuration, instantiates its template and
 * hands back a panel that holds both pictures with the old one showing. Both checks throw before
 * anything is instantiated, so a bad configuration leaves no stray panel in the scene.
 */
using System.Globalization;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Makes the upgrade panel of an ability, showing its old picture.</summary>
public sealed class ProgressableEffectPanelFactory
{
    private readonly EffectsConfig effectsConfig;
    private readonly Scene scene;

    public ProgressableEffectPanelFactory(EffectsConfig effectsConfig, Scene scene)
    {
        this.effectsConfig = effectsConfig;
        this.scene = scene;
    }

    /// <exception cref="InvalidOperationException">The configuration has no panel for the ability.</exception>
    public ProgressableEffectPanelView Get(int id, Sprite oldSprite, Sprite newSprite)
    {
        // The first entry with this id wins; a later duplicate is ignored.
        var entry = effectsConfig.progressableEffects.FirstOrDefault(e => e.id == id)
            ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The effects configuration has no upgrade panel for ability {0}.", id));
        var template = entry.panel ?? throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "The upgrade panel of ability {0} has no template.", id));
        var panel = scene.Instantiate(template);
        panel.Initialize(oldSprite, newSprite);
        // Sets both groups explicitly, whatever state the template left them in; ShowSprites(true)
        // makes the swap later.
        panel.ShowSprites(false);
        return panel;
    }
}
