namespace Quorvane.QDM.Modules.UI.Effects;

/// <summary>An effect of one slot-machine level.</summary>
public sealed class EffectInfoByLevel
{
    public int Level;

    public EffectInfo EffectInfo = new();
}
