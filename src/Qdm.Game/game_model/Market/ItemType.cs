namespace Quorvane.QDM.Modules.Market;

/// <summary>A market item's tab: the tab window at position n lists the items of type n.</summary>
public enum ItemType
{
    Coins = 0,
    Spins = 1,
    Chests = 2,
}
