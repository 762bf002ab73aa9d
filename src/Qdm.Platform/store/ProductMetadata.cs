namespace Qdm.Platform.Store;

/// <summary>What the store shows the player of a product, in his storefront's currency.</summary>
public sealed record ProductMetadata(
    decimal LocalizedPrice,
    string IsoCurrencyCode,
    string LocalizedPriceString,
    string LocalizedTitle,
    string LocalizedDescription);
