namespace Qdm.Platform.Store;

/// <summary>A store the app sells consumables through.</summary>
public interface IStore
{
    /// <summary>
    /// Registers the configured products and initialises the store; the listener hears the outcome and,
    /// from then on, every purchase.
    /// </summary>
    void Initialize(IStoreListener listener, StoreConfiguration configuration);
}
