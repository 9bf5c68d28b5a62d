using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;
using Warhold.Server.Grains.Services;

namespace Warhold.Server.Hosting;

/// <summary>
/// Runs the game server inside the generic host, in the process of its silo and after it: started with the host,
/// stopped on the host's stopping event (SIGTERM, Ctrl+C), which decides and stores the battles in play before the
/// process ends.
/// </summary>
public sealed class ServerHostedService : IHostedService
{
    private readonly ServerSettings _settings;
    private readonly ServerHostOptions _options;
    private readonly ILogger<ServerHostedService> _logger;
    private readonly IHostApplicationLifetime _lifetime;
    private readonly ILocalSiloDetails _silo;
    private readonly IClusterMembershipService _membership;
    private readonly IGrainFactory _grains;
    private readonly GrainHost _grainHost;
    private GameServer? _server;

    public ServerHostedService(ServerSettings settings, ServerHostOptions options, ILogger<ServerHostedService> logger, IHostApplicationLifetime lifetime,
        ILocalSiloDetails silo, IClusterMembershipService membership, IGrainFactory grains, GrainHost grainHost)
    {
        _silo = silo;
        _membership = membership;
        _settings = settings;
        _options = options;
        _logger = logger;
        _lifetime = lifetime;
        _grains = grains;
        _grainHost = grainHost;
    }

    /// <summary>The running server; set once the host has started.</summary>
    public GameServer Server => _server ?? throw new InvalidOperationException("the server has not started");

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        _server = await GameServer.StartAsync(_settings, Log, _grains, _grainHost, _options.Repository, _silo.SiloAddress, _membership);
        if (_options.Log is null)
        {
            Console.WriteLine($"Warhold server listening on port {_server.Port} ({(_settings.ListenAnyAddress ? "all addresses" : "loopback only")})");
            string database = _server.Repository is Storage.PostgresRepository pg ? pg.Description : _settings.DatabasePath;
            Console.WriteLine($"data: {_settings.DataDir} (database {database})");
            Console.WriteLine($"certificate for clients to pin: {_server.CertificatePath}");
            Console.WriteLine(_settings.Cluster.Length == 0 ? $"cluster: this server alone (silo {_silo.SiloAddress})"
                : $"cluster: servers sharing Redis {RedisEndpoints(_settings.Cluster)} (silo {_silo.SiloAddress}, links over TLS with {_settings.ClusterCertificatePath})");
        }
        _lifetime.ApplicationStopping.Register(() => _server.StopAsync().GetAwaiter().GetResult());
    }

    /// <summary>The endpoints of a Redis setting without its options, which may carry a password.</summary>
    public static string RedisEndpoints(string setting) =>
        string.Join(",", setting.Split(',', StringSplitOptions.TrimEntries).Where(part => !part.Contains('=', StringComparison.Ordinal)));

    private void Log(string line)
    {
        if (_options.Log is { } log) log(line);
        else if (_logger.IsEnabled(LogLevel.Information)) _logger.LogInformation("{Line}", line);
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        if (_server is not null) await _server.StopAsync();
    }
}
