using R3;

namespace Qdm.Platform.Engine;

/// <summary>An R3 frame provider advanced by the loop (update or fixed step) or by a test.</summary>
public sealed class ManualFrameProvider : FrameProvider
{
    private readonly List<IFrameRunnerWorkItem> items = [];
    private readonly List<IFrameRunnerWorkItem> adding = [];
    private long frameCount;
    private bool running;

    public override long GetFrameCount() => frameCount;

    /// <summary>Items that run on the next tick.</summary>
    internal int Count
    {
        get
        {
            lock (adding) return items.Count + adding.Count;
        }
    }

    public override void Register(IFrameRunnerWorkItem callback)
    {
        lock (adding) adding.Add(callback);
    }

    /// <summary>Runs one frame: every registered item in registration order; items ask to stay or go.</summary>
    public void Tick()
    {
        if (running) return;
        running = true;
        try
        {
            lock (adding)
            {
                items.AddRange(adding);
                adding.Clear();
            }

            var kept = 0;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                bool keep;
                try { keep = item.MoveNext(frameCount); }
                catch (Exception e)
                {
                    ObservableSystem.GetUnhandledExceptionHandler()(e);
                    keep = false;
                }
                if (keep) items[kept++] = item;
            }
            items.RemoveRange(kept, items.Count - kept);
            frameCount++;
        }
        finally
        {
            running = false;
        }
    }
}
