namespace Qdm.Platform.Store;

/// <summary>
/// A consumable product the app registered and the store lists. <see cref="TransactionId"/> is the last
/// purchase of it the store reported in this session.
/// </summary>
public sealed class Product
{
    internal Product(string id, bool availableToPurchase, ProductMetadata metadata)
    {
        Id = id;
        AvailableToPurchase = availableToPurchase;
        Metadata = metadata;
    }

    public string Id { get; }

    public bool AvailableToPurchase { get; }

    public ProductMetadata Metadata { get; }

    public string? TransactionId { get; internal set; }

    public override string ToString() => Id;
}
