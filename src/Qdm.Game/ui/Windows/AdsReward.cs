namespace Quorvane.QDM.Modules.UI.Windows;

/// <summary>The reward a rewarded ad is asked for from the information window.</summary>
public enum AdsReward
{
    Coins = 0,
    Spins = 10,
}
