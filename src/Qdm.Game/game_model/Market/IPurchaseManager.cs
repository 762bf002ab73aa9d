using Qdm.Platform.Reactive;
using Qdm.Platform.Store;

namespace Quorvane.QDM.Modules.Market;

public interface IPurchaseManager
{
    /// <summary>True only when the store confirms the product within 30 s; every failure is false.</summary>
    Task<bool> BuyConsumable(string productId);

    /// <summary>The store's products with their localized prices; valid once <see cref="Initialized"/> fired.</summary>
    ProductCollection GetProductCollection();

    /// <summary>Executed once, when the store is ready.</summary>
    OrderedCommand Initialized { get; }

    /// <summary>
    /// The product id of a purchase the store confirmed when no purchase waited for it any more (after the
    /// 30 s wait). Its subscribers grant it: the store charges for it once they have run.
    /// </summary>
    OrderedCommand<string> LateConfirmed { get; }
}
