using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>The coin burst: emits at once a number of coin particles that grows with the coins won.</summary>
public sealed class CoinsLauncher : Component
{
    public ParticleSystem? particleSystemComponent;

    /// <summary>Particles per coin count.</summary>
    public AnimationCurve countMult = AnimationCurve.Linear(0f, 0f, 1_000_000f, 250f);

    public int count = 100;

    public int Count => count;

    public void Launch(int coins)
    {
        var particles = (int)MathF.Round(countMult.Evaluate(coins), MidpointRounding.ToEven);
        if (particles > 0) particleSystemComponent?.Emit(particles);
    }
}
