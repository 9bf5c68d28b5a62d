using System.Diagnostics;
using Warhold.Platform;
using Warhold.Settings;

namespace Warhold.Web;

/// <summary>Opens a web page in the desktop's browser.</summary>
public interface IBrowserLauncher
{
    /// <summary>Opens <paramref name="address"/>; false (and a log line) when it was refused or could not start.</summary>
    bool Open(string address);
}

/// <summary>
/// The desktop's launcher: <c>xdg-open</c> with the address as its one argument (never through a shell), and only
/// for http and https addresses, so a setting can never start a program or open a file.
/// </summary>
public sealed class XdgBrowserLauncher : IBrowserLauncher
{
    private readonly Log _log;

    public XdgBrowserLauncher(Log log) => _log = log;

    public bool Open(string address)
    {
        if (!GameSettings.IsWebAddress(address))
        {
            _log.Warning($"Not opened: '{address}' is not a web address.");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            start.ArgumentList.Add(address);
            using Process? p = Process.Start(start);
            if (p == null) throw new InvalidOperationException("no process started");
            _log.Info($"Opened {address} in the browser.");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            _log.Warning($"The browser could not open {address}: {e.Message}");
            return false;
        }
    }
}

/// <summary>A launcher that only writes down what it was asked to open (tests, scripts, headless runs).</summary>
public sealed class RecordingBrowserLauncher : IBrowserLauncher
{
    public List<string> Opened { get; } = new();

    public bool Open(string address)
    {
        if (!GameSettings.IsWebAddress(address)) return false;
        Opened.Add(address);
        return true;
    }
}
