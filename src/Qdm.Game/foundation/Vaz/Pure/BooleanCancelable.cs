namespace Vaz.Pure;

/// <summary>A cancel handle that only records its disposal.</summary>
public sealed class BooleanCancelable : ICancelable
{
    private volatile bool isDisposed;

    public bool IsDisposed => isDisposed;

    public void Dispose() => isDisposed = true;
}
