namespace Qdm.Platform.Store;

/// <summary>What the app answers to a purchase the store reports.</summary>
public enum PurchaseProcessingResult
{
    /// <summary>The app has what it needs: the store finishes the transaction and charges for it.</summary>
    Complete,

    /// <summary>The app has not taken it yet: the store keeps it open until the app confirms it.</summary>
    Pending,
}
