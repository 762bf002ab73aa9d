/*
 * Tuning values read again at each emission, so a changed number reaches later flights only;
 * random offsets at or below zero are off.
 */
using Qdm.Platform.Engine;

namespace AnimationTools.CurveParticles;

public sealed class CurveParticleSystemManagerSettings
{
    public Template<ParticleSystem>? particleSystemTemplate;
    public AnimationCurveBasedVector3SharedInfo sharedInfo = new();
    public int count = 1;
    public float animationLength = 3f;
    public float randomLengthOffset;
    public float randomStartPositionOffset;
    public float randomEndPositionOffset;
}
