namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>
/// A reel symbol and, for the upgradeable ones, the ability it fills: an ability's id is its symbol's number.
/// </summary>
public enum EntityType
{
    Empty = 0,
    Attack = 1,
    Shield = 2,
    Bomb = 3,
    Roulette = 4,
    Everything = 5,
    Animal = 6,
    Fruits = 7,

    // 8 was never a symbol; stored and configured numbers keep their meaning, so Death stays at 9.
    Death = 9,
}
