/*
 * Describes a burst of sparks as a template whose builder adds one configured particle system to
 * the root.
 */
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;
using Qdm.Platform.Engine.Drawing;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>Sparks thrown off an attacked slot of the opponent's machine, in world units.</summary>
public static class DamageEnemySlotEffectTemplate
{
    public const string Name = "DamageEnemySlotEffect";

    public static Template Create() =>
        new(Name, root => root.AddComponent<ParticleSystem>(p =>
        {
            p.Sprite = ArtLibrary.Default.Get("Spark");
            p.SortingOrder = 30;
            p.StartLifetime = new FloatRange(0.4f, 0.8f);
            p.StartSpeed = new FloatRange(1.5f, 3f);
            p.StartSize = new FloatRange(0.1f, 0.25f);
            p.StartColor = Color.FromBytes(255, 170, 60);
            p.GravityModifier = 0.4f;
            // With lifetimes of 0.4 to 0.8 seconds, 30 sparks a second keep roughly 12 to 24
            // alive.
            p.RateOverTime = 30;
            p.ShapeRadius = 0.3f;
            // A fixed seed repeats the same random spread.
            p.Seed = 13;
        }));
}
