using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>A particle effect played and stopped by the binders.</summary>
public sealed class Effect : Component
{
    public ParticleSystem? ps;

    public void Play() => ps?.Play();

    public void Stop() => ps?.Stop();
}
