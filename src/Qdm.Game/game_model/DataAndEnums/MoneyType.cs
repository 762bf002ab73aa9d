namespace Quorvane.QDM.Modules.DataAndEnums;

/// <summary>A currency. Only SoftCash and HardCash are balances of a player.</summary>
public enum MoneyType
{
    SoftCash = 0,
    HardCash = 1,
    USD = 2,
}
