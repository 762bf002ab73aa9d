/*
 * Declares no members, so implementing it adds only a type to test or constrain by.
 */
namespace Vaz.Pure.Integration;

public interface IIntegrationBridge
{
}
