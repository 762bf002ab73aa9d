using Qdm.Platform.Logging;
using Qdm.Platform.RealtimeDatabase;
using Qdm.Platform.Tasks;
using Qdm.Platform.Web;
using Quorvane.QDM.Modules.UI.Windows;
using R3;

namespace Quorvane.QDM.Modules.Controllers;

/// <summary>
/// Watches the device's connection for the rest of the run, one probe a second after the previous one ended:
/// losing it takes the database client offline, raises the network blocker (which pauses the inbox drain)
/// and shows the blocking no-internet window; regaining it undoes the three. Only a change of state acts.
/// Main thread.
/// </summary>
public sealed class ConnectivityWatch
{
    public static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    private readonly WebRequests web;
    private readonly string probeAddress;
    private readonly IRealtimeDatabase database;
    private readonly IWindowController windowController;
    private readonly ReactiveProperty<bool> networkBlocker;
    private readonly TimeProvider time;

    // The game is taken to be online when the watch begins.
    private bool lastStatus;

    // True from a failed return online until one succeeds: the failure is logged once, not at every probe.
    private bool sendFailing;

    /// <param name="time">The main thread's clock, on which the waits between probes run.</param>
    public ConnectivityWatch(
        WebRequests web,
        string probeAddress,
        IRealtimeDatabase database,
        IWindowController windowController,
        ReactiveProperty<bool> networkBlocker,
        TimeProvider time)
    {
        this.web = web;
        this.probeAddress = probeAddress;
        this.database = database;
        this.windowController = windowController;
        this.networkBlocker = networkBlocker;
        this.time = time;
    }

    /// <summary>The status applied last: true while offline.</summary>
    public bool IsOffline => lastStatus;

    /// <summary>The loop nobody awaits; it ends only when applying the offline state itself fails.</summary>
    public async Task CheckInternetConnection()
    {
        // One timer for every wait, and the page counted and dropped: an idle second allocates only what the
        // HTTP client does for its request.
        using var wait = new ReusableWait(time);
        while (true)
        {
            await wait.For(Period);
            try
            {
                // No time-out of its own: a probe that hangs holds the loop until the request gives up.
                var (_, length) = await web.ProbeAsync(probeAddress);
                HandleStatus(length == 0);
            }
            catch (Exception e)
            {
                HandleStatus(true);
                EngineLog.Exception(e);
            }
        }
    }

    public void HandleStatus(bool offline)
    {
        if (offline == lastStatus) return;
        if (offline) database.GoOffline();
        else if (!TryGoOnline()) return;
        networkBlocker.Value = offline;
        windowController.ShowNoInternetWindow(offline);
        lastStatus = offline;
    }

    // A database client that could not send its queued writes stays offline; so does the status, and the next
    // probe that finds the connection tries again.
    private bool TryGoOnline()
    {
        try
        {
            database.GoOnline();
        }
        catch (DatabaseException e)
        {
            if (!sendFailing) EngineLog.Warning("Still offline: " + e.Message + " Trying again at every probe.");
            sendFailing = true;
            return false;
        }
        if (sendFailing) EngineLog.Info("Back online: the queued database writes are sent.");
        sendFailing = false;
        return true;
    }
}
