/*
 * Runs the game server under dotnet as a child process and gives a test what it needs to connect
 * to it, read its output and end it. StartAsync attaches readers that fill _lines and look for the
 * port, waits for that port, then builds client options that trust the certificate in the server's
 * data folder. Without untilListening it returns before that, leaving Port at 0 and Options at
 * their defaults. Kill imitates a crash and DisposeAsync stops the server cleanly; DisposeAsync is
 * needed after Kill too, as it deletes the folder.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Warhold.Server.Hosting;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Tests.Support;

/// <summary>The server as its own process, as an operator starts it, with its output kept for the test to read.</summary>
public sealed partial class ServerProcess : IAsyncDisposable
{
    private readonly Process _process;
    /// <summary>
    /// Guarded by a lock on itself, since the two output readers may add lines while a test reads
    /// them.
    /// </summary>
    private readonly List<string> _lines = new();
    private readonly string _dir;

    private ServerProcess(Process process, string dir)
    {
        _process = process;
        _dir = dir;
    }

    /// <summary>
    /// Tied to the server's wording: "listening on port 4000" gives 4000 in group 1, and other
    /// wording would make StartAsync time out.
    /// </summary>
    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex PortLine();

    public int Port { get; private set; }

    public int ProcessId => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Throws TimeoutException if the process is still running by then, and leaves it running.
    /// </summary>
    public Task ExitAsync(TimeSpan within) => _process.WaitForExitAsync().WaitAsync(within);

    public ClientOptions Options { get; private set; } = new();

    public IReadOnlyList<string> Lines
    {
        get
        {
            // A copy, so the caller can go through it while new lines arrive.
            lock (_lines) return _lines.ToArray();
        }
    }

    /// <summary>Starts a server on a free loopback port with its own data folder and the given arguments besides.</summary>
    public static Task<ServerProcess> StartAsync(params string[] args) => StartAsync(true, args);

    /// <summary>Starts a server; unless <paramref name="untilListening"/>, returns without waiting for it to take players.</summary>
    public static async Task<ServerProcess> StartAsync(bool untilListening, params string[] args)
    {
        string dir = Directory.CreateTempSubdirectory("warhold-server-process-").FullName;
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Port 0 lets the system choose, which is why the real port must be read from the output.
        foreach (string a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--data-dir", dir, "--loopback-only" }.Concat(args))
            start.ArgumentList.Add(a);
        var server = new ServerProcess(Process.Start(start)!, dir);
        // Keeps the rest of StartAsync from running on the output reader's thread inside
        // TrySetResult.
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            // Null marks the end of a stream, not an empty line.
            if (line is null) return;
            lock (server._lines) server._lines.Add(line);
            // TrySetResult, because a second matching line would make SetResult throw.
            if (PortLine().Match(line) is { Success: true } m) port.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        server._process.OutputDataReceived += (_, e) => Line(e.Data);
        server._process.ErrorDataReceived += (_, e) => Line(e.Data);
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        if (!untilListening) return server;
        try
        {
            server.Port = await port.Task.WaitAsync(TimeSpan.FromSeconds(60));
        }
        catch (TimeoutException)
        {
            // The caller never receives this server, so it is stopped and its folder deleted here;
            // the lines stay in memory for the message.
            await server.DisposeAsync();
            throw new InvalidOperationException("the server printed no port: " + string.Join(Environment.NewLine, server.Lines));
        }
        Assert.True(ServerTrust.TryPinnedFile(Path.Combine(dir, ServerCertificate.PemName), out var trust, out string error), error);
        server.Options = new ClientOptions { Trust = trust };
        return server;
    }

    /// <summary>Ends the process at once, as a crash or a lost machine would: nothing is stopped cleanly.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        // Waits so that the process is gone, and its port free, before the test goes on.
        _process.WaitForExit(10_000);
    }

    public async ValueTask DisposeAsync()
    {
        if (!_process.HasExited)
        {
            // Process.Kill would end the server without a clean stop, so the Unix kill program
            // sends SIGTERM; only after 40 seconds is the process ended by force.
            using (var term = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)])) await term.WaitForExitAsync();
            try
            {
                await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(40));
            }
            catch (TimeoutException)
            {
                _process.Kill(entireProcessTree: true);
            }
        }
        _process.Dispose();
        Directory.Delete(_dir, recursive: true);
    }
}
