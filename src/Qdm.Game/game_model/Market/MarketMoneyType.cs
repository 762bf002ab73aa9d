namespace Quorvane.QDM.Modules.Market;

/// <summary>
/// What a market price is paid in. SoftCash and HardCash have the numbers of the player's balances
/// (<c>MoneyType</c>) and are spent as those; Currency is real money, paid through the store.
/// </summary>
public enum MarketMoneyType
{
    SoftCash = 0,
    HardCash = 1,
    Currency = 2,
}
