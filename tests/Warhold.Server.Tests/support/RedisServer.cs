/*
 * Starts redis-server as a child process for the cluster tests and ends it in Dispose. The
 * constructor returns only once the server has answered a PING, so Connection can be used at once;
 * if the process exits or 15 seconds pass, it cleans up and throws. ClusterFactAttribute looks for
 * the program beforehand with the same Find the constructor uses, and for PostgreSQL too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Warhold.Server.Tests.Support;

/// <summary>
/// A throwaway Redis for the cluster tests: redis-server on a free loopback port, nothing saved to disk, its
/// process ended afterwards. Tests that need it skip with a reason where it is not installed.
/// </summary>
public sealed class RedisServer : IDisposable
{
    private readonly Process _process;

    public RedisServer()
    {
        string program = Find() ?? throw new InvalidOperationException(Missing);
        Port = FreePort();
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--port", Port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
            "--save", "", "--appendonly", "no" })
            start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        // The output is thrown away but must still be read: with a redirected pipe left to fill
        // up, the server would block on writing.
        _process.OutputDataReceived += (_, _) => { };
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(15);
        while (!Answers(Port))
        {
            // A process that has exited, for example because it could not bind the port, ends the
            // wait at once and not after the full 15 seconds.
            if (_process.HasExited || DateTime.UtcNow > deadline)
            {
                // The caller gets no object from a constructor that throws, so the process has to
                // be ended here.
                Dispose();
                throw new InvalidOperationException($"redis-server did not start on port {Port}");
            }
            Thread.Sleep(50);
        }
    }

    public const string Missing = "Redis is not installed (apt-get install redis-server): the cluster is not tested here";

    public static bool Available => Find() is not null;

    public int Port { get; }

    /// <summary>The cluster setting the server takes.</summary>
    public string Connection => $"127.0.0.1:{Port}";

    /// <summary>
    /// Looks at these two paths only, not at PATH; a Redis installed elsewhere counts as missing.
    /// </summary>
    private static string? Find() => new[] { "/usr/bin/redis-server", "/usr/local/bin/redis-server" }.FirstOrDefault(File.Exists);

    /// <summary>
    /// Sends a PING as plain text, which needs no client library. Redis replies "+PONG", so a first
    /// byte of '+' means ready; an error reply starts with '-' and gives false, as does a refused
    /// connection while the server is still starting.
    /// </summary>
    private static bool Answers(int port)
    {
        try
        {
            using var tcp = new TcpClient();
            tcp.Connect(IPAddress.Loopback, port);
            using var stream = tcp.GetStream();
            stream.Write("PING\r\n"u8);
            var buffer = new byte[16];
            int n = stream.Read(buffer);
            return n > 0 && buffer[0] == (byte)'+';
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// The system chooses the port, and the listener gives it up on return for redis-server to
    /// bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                // Kill only asks for the end, so this waits up to 5 seconds for the process to be
                // gone.
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
    }
}

/// <summary>A test that needs Redis and PostgreSQL: skipped, with the reason, where either is not installed.</summary>
public sealed class ClusterFactAttribute : FactAttribute
{
    public ClusterFactAttribute()
    {
        // Only one reason can be shown: Redis is named first when both are missing.
        if (!RedisServer.Available) Skip = RedisServer.Missing;
        else if (!PostgresCluster.Available) Skip = PostgresCluster.Missing;
    }
}
