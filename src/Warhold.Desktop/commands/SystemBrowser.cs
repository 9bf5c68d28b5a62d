using System.Diagnostics;
using Warhold.Boot;
using Warhold.Platform;

namespace Warhold.Desktop.Commands;

/// <summary>
/// Opens web pages in the desktop's browser. The address goes as one argument to the opener, never through a
/// shell, and only http and https addresses are opened, so a bad setting cannot run a command or open a file.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    private readonly Log _log;

    public SystemBrowser(Log log) => _log = log;

    public void Open(string address)
    {
        if (!PageAddress.IsWebPage(address))
        {
            _log.Warning($"Not opened: '{address}' is not a web page address.");
            return;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            start.ArgumentList.Add(address);
            using Process? p = Process.Start(start);
            _log.Info($"Opened {address} in the browser.");
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.Warning($"The browser could not be started for {address}: {e.Message}");
        }
    }
}
