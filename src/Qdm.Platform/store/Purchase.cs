namespace Qdm.Platform.Store;

/// <summary>A purchase the player made: the product and the store's transaction id.</summary>
public sealed record Purchase(Product PurchasedProduct, string TransactionId);
