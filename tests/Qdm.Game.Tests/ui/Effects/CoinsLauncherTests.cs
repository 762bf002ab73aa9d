/*
 * Launches coin amounts into a particle system that emits nothing by itself and compares the
 * particle count with the default curve.
 */
using Qdm.Platform.Engine;
using Quorvane.QDM.Modules.UI.Effects;

namespace Qdm.Game.Tests.UI.Effects;

public sealed class CoinsLauncherTests
{
    /// <summary>
    /// For example, 6,000 coins give 1.5, rounded to 2, while 10,000 give 2.5, also rounded to 2.
    /// </summary>
    [Theory]
    [InlineData(100, 0)]
    [InlineData(1_000, 0)]
    [InlineData(6_000, 2)]
    [InlineData(10_000, 2)]
    [InlineData(1_000_000, 250)]
    public void TheDefaultCurve_EmitsAQuarterParticlePerThousandCoins_RoundedHalfToEven(int coins, int particles)
    {
        var host = new HeadlessHost();
        var system = host.Scene.CreateObject("Coins").AddComponent<ParticleSystem>(p =>
        {
            // With automatic play and the emission rate off, the particles counted come from
            // Launch alone.
            p.PlayOnAwake = false;
            p.RateOverTime = 0f;
        });
        var launcher = system.SceneObject.AddComponent<CoinsLauncher>(l => l.particleSystemComponent = system);

        launcher.Launch(coins);

        Assert.Equal(100, new CoinsLauncher().Count);
        Assert.Equal(particles, system.ParticleCount);
    }
}
