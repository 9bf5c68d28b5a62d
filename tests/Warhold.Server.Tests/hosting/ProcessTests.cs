/*
 * Starts the built server assembly with dotnet as a child process and judges it from outside, by
 * its output, its exit code and what a client sees. The first test reads the port from the output,
 * connects a client that trusts the server's certificate file, sends SIGTERM and expects exit code
 * 0. The second points the server at addresses where nothing listens and expects exit code 1 with
 * a reason on standard error. Each test has its own temporary data folder, deleted at the end.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Warhold.Server.Hosting;
using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Tests.Hosting;

/// <summary>The server as an operator runs it: a process that says where it listens and keeps its data, and stops cleanly on SIGTERM.</summary>
public sealed partial class ProcessTests
{
    [GeneratedRegex(@"listening on port (\d+)")]
    private static partial Regex PortLine();

    [Fact]
    public async Task TheProcessPrintsItsPortAndDataAndStopsOnSigterm()
    {
        // SIGTERM is sent with the Unix kill command, so on Windows the test returns at once and
        // counts as passed.
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("warhold-server-process-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            // Port 0 lets the system pick a free port, so runs side by side do not collide, but
            // the test then has to learn the number from the output.
            foreach (string a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--data-dir", dir, "--loopback-only" }) start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            var lines = new List<string>();
            // Asynchronous continuations keep the rest of the test from running inside the output
            // handler that sets the port.
            var portSeen = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the output stream.
                if (e.Data is null) return;
                // The handler runs on another thread than the test, so both take the lock around
                // the list.
                lock (lines) lines.Add(e.Data);
                if (PortLine().Match(e.Data) is { Success: true } m) portSeen.TrySetResult(int.Parse(m.Groups[1].Value));
            };
            process.BeginOutputReadLine();
            int port = await portSeen.Task.WaitAsync(TimeSpan.FromSeconds(30));
            string pem = Path.Combine(dir, ServerCertificate.PemName);
            Assert.True(File.Exists(pem));

            // A client pinning the printed certificate is served.
            Assert.True(ServerTrust.TryPinnedFile(pem, out var trust, out _));
            using var client = new GameServerClient(new ClientOptions { Trust = trust });
            var events = TestSupport.ClientPump.Record(client);
            client.Connect("127.0.0.1", port);
            Assert.True(await TestSupport.ClientPump.UntilAsync(client, () => events.Any(e => e.Type == ClientEventType.Connection)));
            Assert.True(events[0].Success, events[0].Message);

            // Process.Kill would end the process on Unix without giving it a chance to stop in
            // order, so the signal is sent by the kill command.
            using (var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])) await kill.WaitForExitAsync();
            // With output read by events, this wait also covers the end of the stream, so the last
            // line, "stopped", is in the list before it is checked.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal(0, process.ExitCode);
            // The client was told why before the connection closed.
            Assert.True(await TestSupport.ClientPump.UntilAsync(client, () => events.Any(e => e.Type == ClientEventType.ConnectionLost)));
            Assert.Equal(WireErrorCode.ShuttingDown, events.Last().ErrorCode);
            lock (lines)
            {
                Assert.Contains(lines, l => l.Contains($"data: {dir}"));
                Assert.Contains(lines, l => l.Contains(pem));
                Assert.Contains(lines, l => l.EndsWith("stopped", StringComparison.Ordinal));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
    [Fact]
    public async Task AClusterItCannotReachStopsItWithAReason()
    {
        if (OperatingSystem.IsWindows()) return;
        string dir = Directory.CreateTempSubdirectory("warhold-server-process-").FullName;
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            // Nothing listens on port 1 of loopback.
            foreach (string a in new[] { typeof(GameServer).Assembly.Location, "--port", "0", "--data-dir", dir, "--loopback-only", "--cluster", "127.0.0.1:1",
                "--db", "Host=127.0.0.1;Port=1" })
                start.ArgumentList.Add(a);
            using var process = Process.Start(start)!;
            // Both streams are drained while the process runs, because a child blocks once a
            // redirected pipe nobody reads is full.
            var error = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            // The limit is longer than in the other test, which leaves the server time to give up
            // on its connections by itself.
            await process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
            Assert.Equal(1, process.ExitCode);
            Assert.Contains("the server cannot run:", await error);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
