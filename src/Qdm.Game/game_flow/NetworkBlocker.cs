using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// The composition root's network blocker: true while the device is offline or any opponent search runs;
/// the inbox drain pauses while it is true. The connectivity watch writes the offline state as the value;
/// a search holds the blocker for as long as it runs. A search that ends therefore never clears the blocker
/// of an offline device, nor of a search that still runs beside it. Main thread only.
/// </summary>
public sealed class NetworkBlocker : ReactiveProperty<bool>
{
    private int searches;
    private bool offline;

    public NetworkBlocker()
        : base(false)
    {
    }

    /// <summary>Whether the device was last reported offline, whatever the searches.</summary>
    public bool IsOffline => offline;

    /// <summary>Blocks until the returned handle is disposed (once; later disposals do nothing).</summary>
    public IDisposable Hold()
    {
        Interlocked.Increment(ref searches);
        Value = offline;
        return new Handle(this);
    }

    protected override void OnValueChanging(ref bool value)
    {
        offline = value;
        value = value || Volatile.Read(ref searches) > 0;
    }

    private void Release()
    {
        Interlocked.Decrement(ref searches);
        Value = offline;
    }

    private sealed class Handle(NetworkBlocker owner) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) owner.Release();
        }
    }
}
