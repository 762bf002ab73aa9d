using Qdm.Platform.Engine;

namespace Quorvane.QDM.Modules.UI.SlotMachine.Scripts;

/// <summary>One reel window: the reel's items scroll under it, and its cells carry the slots' overlays.</summary>
public sealed class SlotMask : Component
{
    public ParticleSystem? effect;

    /// <summary>One overlay per reel cell, from the lowest cell up.</summary>
    public List<SlotSpriteView> slotViews = [];

    public void StartEffect()
    {
        if (!IsMissing(effect)) effect.Play();
    }

    public void StopEffect()
    {
        if (!IsMissing(effect) && effect.IsPlaying) effect.Stop();
    }
}
