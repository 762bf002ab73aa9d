namespace Qdm.Platform.Store;

/// <summary>The products the store lists of those the app registered, in registration order.</summary>
public sealed class ProductCollection : IEnumerable<Product>
{
    private readonly Dictionary<string, Product> byId;

    internal ProductCollection(IReadOnlyList<Product> all)
    {
        All = all;
        byId = all.ToDictionary(p => p.Id, StringComparer.Ordinal);
    }

    public IReadOnlyList<Product> All { get; }

    /// <summary>The product of this id, or null when the store does not list it.</summary>
    public Product? WithId(string id) => id != null && byId.TryGetValue(id, out var product) ? product : null;

    public IEnumerator<Product> GetEnumerator() => All.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
