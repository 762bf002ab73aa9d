namespace Qdm.Platform.Store;

/// <summary>What a particular store offers beyond the common purchase calls.</summary>
public interface IStoreExtensions
{
    /// <summary>The name of the store the products are sold through.</summary>
    string StoreName { get; }
}
