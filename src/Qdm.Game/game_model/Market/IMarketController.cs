using Qdm.Platform.Reactive;
using Qdm.Platform.Store;

namespace Quorvane.QDM.Modules.Market;

public interface IMarketController
{
    /// <summary>Executed with the item's id for every buy click of the window.</summary>
    OrderedCommand<string> Buy { get; }

    /// <summary>The first catalogue item of this id, or null (logged) when there is none.</summary>
    IMarketItem? GetItemById(string itemId);

    /// <summary>Executed with an item's id once its purchase succeeded; its effects are granted from it.</summary>
    OrderedCommand<string> BuySuccessful { get; }

    void OpenWindow(bool value);

    void OpenWindow(bool value, int tabNum);

    OrderedCommand<bool> OpenMarketWindow { get; }

    /// <summary>Puts the store's localized prices into the real-money items and draws the market again.</summary>
    void SetIAPPrices(ProductCollection products);
}
