namespace Qdm.Platform.Store;

public enum InitializationFailureReason
{
    /// <summary>The store cannot be reached, or purchases are switched off on the device.</summary>
    PurchasingUnavailable,

    /// <summary>The store lists none of the registered products.</summary>
    NoProductsAvailable,
}
