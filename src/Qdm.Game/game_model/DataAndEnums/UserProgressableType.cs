namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>
/// Positions of the progressable widgets of the head-up display. No rule reads it: abilities are keyed by
/// their <see cref="EntityType"/> number.
/// </summary>
public enum UserProgressableType
{
    Bomb = 0,
    Attack = 1,
    Everything = 2,
    Animal = 3,
    Fruits = 4,
    Shield = 5,
    RouletteSkill = 6,
}
