/*
 * Carries no settings itself; code holding just this type must cast to read any.
 */
namespace Vaz.Pure.Integration;

public interface IIntegrationConfiguration
{
}
