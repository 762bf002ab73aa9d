namespace Qdm.Platform.Store;

/// <summary>What the store's confirmation asks the player: this product, at this price.</summary>
public sealed record PurchaseDialog(string StoreName, string ProductId, string Title, string Description, string PriceText);
