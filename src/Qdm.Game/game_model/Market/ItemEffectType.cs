/*
 * Selects what an ItemEffect's Value adjusts; a default ItemEffect has None.
 */
namespace Quorvane.QDM.Modules.Market;

public enum ItemEffectType
{
    None = 0,
    AdjustSpins = 1,
    AdjustSoftCash = 2,
}
