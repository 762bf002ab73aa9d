namespace Vaz.Pure;

/// <summary>A handle that cancels work when disposed and tells whether it has been.</summary>
public interface ICancelable : IDisposable
{
    bool IsDisposed { get; }
}
