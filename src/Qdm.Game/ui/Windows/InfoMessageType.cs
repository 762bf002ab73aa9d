namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The kinds of information message; the information window shows one picture or typed view per kind.</summary>
public enum InfoMessageType
{
    Default = 0,
    Attack = 1,
    Shield = 2,
    Bomb = 3,
    Warning = 4,
    Error = 5,
    Success = 6,
    NoMoney = 7,
    UpgradeEntity = 8,
    Name = 9,
    NoSpins = 10,
    NoSpinsRewarded = 11,
    NoMoneyRewarded = 12,
}
