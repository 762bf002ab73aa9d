/*
 * Describes the object behind the coin burst: a particle system that starts nothing by itself,
 * since awake play, looping and the steady rate are all off, and a CoinsLauncher that holds it and
 * calls Emit on each launch.
 */
using System.Numerics;
using Qdm.Platform.Engine;
using Qdm.Platform.Engine.Art;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>Builds the coin burst: a fountain of coins thrown up from the middle of the screen.</summary>
public static class CoinsLauncherTemplate
{
    public const string Name = "CoinsLauncher";

    public static Template<CoinsLauncher> Create() => new(Name, root =>
    {
        var particles = root.AddComponent<ParticleSystem>(p =>
        {
            p.PlayOnAwake = false;
            p.Loop = false;
            p.RateOverTime = 0f;
            p.Sprite = ArtLibrary.Default.Get("Coin");
            p.StartLifetime = new FloatRange(1.2f, 1.8f);
            p.StartSpeed = new FloatRange(4f, 8f);
            p.StartSize = new FloatRange(0.35f, 0.6f);
            p.GravityModifier = 1f;
            p.Shape = ParticleShape.Circle;
            p.ShapeRadius = 0.5f;
            p.SortingOrder = 100;
        });
        root.Transform.LocalPosition = new Vector3(0, -1, 0);
        // The count is in coins, not particles: on CoinsLauncher's default curve, where 1,000,000
        // coins give 250 particles, 400,000 gives 100.
        return root.AddComponent<CoinsLauncher>(c =>
        {
            c.particleSystemComponent = particles;
            // A burst of 100 coins.
            c.count = 400_000;
        });
    });
}
