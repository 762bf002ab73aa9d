namespace Qdm.Platform.Store;

/// <summary>A purchase the player made: the product and the store's transaction id.</summary>
public sealed record PurchaseEventArgs(Product PurchasedProduct, string TransactionId);
