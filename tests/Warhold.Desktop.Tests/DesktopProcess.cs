/*
 * Starts the desktop program's dll from the test output folder through the dotnet command, waits
 * for it within a time limit, and returns its exit code with both output streams.
 */
using System.Diagnostics;

namespace Warhold.Desktop.Tests;

/// <summary>Runs the built executable as the user would, and collects its output.</summary>
internal static class DesktopProcess
{
    public static (int Exit, string Out, string Err) Run(IEnumerable<string> args, Action<ProcessStartInfo>? adjust = null, int timeoutMs = 120_000)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "Warhold.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        psi.ArgumentList.Add(dll);
        foreach (string a in args) psi.ArgumentList.Add(a);
        adjust?.Invoke(psi);
        using Process p = Process.Start(psi)!;
        // Both streams are read while the process runs. If one were left until after the wait, a
        // full pipe could block the child until the time limit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            // Takes down child processes too, so that nothing keeps running after the failed test.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"Warhold.Desktop {string.Join(' ', args)} did not finish in {timeoutMs} ms.");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }
}
