using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Warhold.Server.Hosting;
using Warhold.Wire;

namespace Warhold.Server.Tests.Support;

/// <summary>A real server in its own silo on a free loopback port with its own data folder, quick clocks and a log a test can read.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private readonly List<string> _log;
    private readonly bool _keepData;
    private readonly IHost _host;

    private TestServer(IHost host, GameServer server, string dataDir, bool keepData, List<string> log)
    {
        _host = host;
        Server = server;
        _log = log;
        DataDir = dataDir;
        _keepData = keepData;
    }

    public GameServer Server { get; }

    public string DataDir { get; }

    public int Port => Server.Port;

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log) return _log.ToArray();
        }
    }

    /// <summary>Settings for tests: loopback only, no rate limits, a countdown of 80 quick steps, bots only when asked.</summary>
    public static ServerSettings Quick(string dataDir) => new()
    {
        Port = 0,
        ListenAnyAddress = false,
        DataDir = dataDir,
        ExemptLoopback = true,
        CountdownTick = TimeSpan.FromMilliseconds(40),
        MatchmakingTick = TimeSpan.FromMilliseconds(20),
        BotMatchAfter = TimeSpan.FromHours(1),
        SimulationWorkers = 2,
        ShutdownGrace = TimeSpan.FromSeconds(30),
    };

    public static async Task<TestServer> StartAsync(Func<ServerSettings, ServerSettings>? adjust = null, string? dataDir = null,
        Warhold.Server.Storage.IGameRepository? repository = null)
    {
        string dir = dataDir ?? Directory.CreateTempSubdirectory("warhold-server-test-").FullName;
        var settings = Quick(dir);
        if (adjust is not null) settings = adjust(settings);
        var log = new List<string>();
        var host = ServerHost.Build(settings, new ServerHostOptions(line =>
        {
            lock (log) log.Add(line);
        }, repository));
        try
        {
            await host.StartAsync();
        }
        catch
        {
            host.Dispose();
            throw;
        }
        var server = host.Services.GetRequiredService<ServerHostedService>().Server;
        return new TestServer(host, server, dir, keepData: dataDir is not null, log);
    }

    public ClientOptions ClientOptions()
    {
        Assert.True(ServerTrust.TryPinnedFile(Server.CertificatePath, out var trust, out string error), error);
        // The clients ping well inside the server's idle timeout, however short a test sets it.
        var keepAlive = TimeSpan.FromTicks(Math.Min(TimeSpan.FromSeconds(15).Ticks, Server.Settings.IdleTimeout.Ticks / 3));
        return new ClientOptions { Trust = trust, KeepAliveInterval = keepAlive };
    }

    public Player NewPlayer() => new(this);

    /// <summary>Players waiting in the server's line now.</summary>
    public int Waiting => Server.WaitingAsync().GetAwaiter().GetResult();

    /// <summary>Waits (pumping nothing) until <paramref name="done"/> holds; false at the limit.</summary>
    public static async Task<bool> Until(Func<bool> done, double seconds = 15)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) return false;
            await Task.Delay(10);
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        await _host.StopAsync();
        _host.Dispose();
        if (!_keepData)
        {
            try
            {
                Directory.Delete(DataDir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
