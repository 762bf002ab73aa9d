namespace Vaz.Pure;

/// <summary>A scheduler that runs nothing by itself: its owner calls <see cref="Dispatch"/>.</summary>
public interface IManualObservableScheduler : IObservableScheduler
{
    bool CanDispatch { get; }

    void Dispatch();
}
