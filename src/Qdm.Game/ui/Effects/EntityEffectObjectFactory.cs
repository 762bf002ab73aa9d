/*
 * Copies the configured flying-symbol template into the scene and puts the given sprite on the
 * copy's symbol and shadow. A missing template throws before anything is created, and the factory
 * keeps no reference to the copy.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Makes flying symbols.</summary>
public sealed class EntityEffectObjectFactory
{
    private readonly EffectsConfig effectsConfig;
    private readonly Scene scene;

    public EntityEffectObjectFactory(EffectsConfig effectsConfig, Scene scene)
    {
        this.effectsConfig = effectsConfig;
        this.scene = scene;
    }

    public EntityEffectView Get(Sprite sprite)
    {
        var template = effectsConfig.entityEffect ?? throw new InvalidOperationException("The effects configuration has no flying-symbol template.");
        var view = scene.Instantiate(template);
        view.Initialize(sprite);
        return view;
    }
}
