/*
 * Offers an empty marker and a generic contract with a replaceable bridge; neither inherits the
 * other, so implementing one does not satisfy the other.
 */
namespace Vaz.Pure.Integration;

public interface IIntegrationState
{
}

public interface IIntegrationState<T>
{
    T Bridge { get; set; }
}
