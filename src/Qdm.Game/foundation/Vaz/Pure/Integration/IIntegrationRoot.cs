/*
 * Joins a configuration, a state and a scheduler in one call; TC and TS are unconstrained, so any
 * types fit.
 */
namespace Vaz.Pure.Integration;

public interface IIntegrationRoot<TC, TS>
{
    void Integrate(TC configuration, TS state, IObservableScheduler scheduler);
}
