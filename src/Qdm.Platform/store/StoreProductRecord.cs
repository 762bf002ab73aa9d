using System.Globalization;

namespace Qdm.Platform.Store;

/// <summary>One product as the store lists it in the player's storefront.</summary>
public sealed class StoreProductRecord
{
    public string Id { get; init; } = "";

    public string Title { get; init; } = "";

    public string Description { get; init; } = "";

    /// <summary>The price in the storefront's currency.</summary>
    public decimal Price { get; init; }

    /// <summary>The ISO 4217 code of the storefront's currency.</summary>
    public string CurrencyCode { get; init; } = "";

    /// <summary>The price as the store writes it ("$0.99"); by default the amount and the currency code.</summary>
    public string? PriceText { get; init; }

    /// <summary>False for a product the store lists but does not sell at the moment.</summary>
    public bool Available { get; init; } = true;

    internal ProductMetadata Metadata() => new(
        Price,
        CurrencyCode,
        PriceText ?? Price.ToString("0.00", CultureInfo.CurrentCulture) + " " + CurrencyCode,
        Title,
        Description);
}
