using System.Diagnostics;
using Qdm.Platform.Logging;

namespace Qdm.Platform.Engine;

/// <summary>
/// Hands a web address to the desktop's browser. Only http and https addresses are opened: anything else
/// given to the shell could start a program. A failure to start the browser is logged, not thrown.
/// </summary>
public sealed class SystemUrlOpener(ILog? log = null) : IUrlOpener
{
    public void OpenUrl(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        var report = log ?? EngineLog.Current;
        if (!address.IsAbsoluteUri || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
        {
            report.Error("Not opening " + address + ": only web addresses are opened.");
            return;
        }
        try
        {
            using var _ = Process.Start(StartInfo(address.AbsoluteUri));
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            report.Error("Could not open " + address.AbsoluteUri + ": " + e.Message);
        }
    }

    private static ProcessStartInfo StartInfo(string url)
    {
        if (OperatingSystem.IsWindows()) return new ProcessStartInfo(url) { UseShellExecute = true };
        var opener = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(url);
        return info;
    }
}
