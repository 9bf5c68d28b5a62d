using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Hosting;
using Warhold.Server.Cluster;
using Warhold.Server.Grains.Services;
using Warhold.Server.Storage;

namespace Warhold.Server.Hosting;

/// <summary>Where the server's log goes and which store it opens: both from its settings unless given here (tests).</summary>
public sealed record ServerHostOptions(Action<string>? Log = null, IGameRepository? Repository = null);

/// <summary>
/// The server's process: its silo first, then the game server registered after it, so the server starts once the
/// silo runs and stops before it, while its grains can still be reached.
/// </summary>
public static class ServerHost
{
    public static IHost Build(ServerSettings settings, ServerHostOptions? options = null)
    {
        options ??= new ServerHostOptions();
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        if (options.Log is null)
        {
            builder.Logging.AddSimpleConsole(o =>
            {
                o.SingleLine = true;
                o.TimestampFormat = "HH:mm:ss ";
            });
            builder.Logging.SetMinimumLevel(LogLevel.Information);
        }
        // The silo's own chatter stays out of the server's log unless something is wrong.
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        IHost? host = null;
        Action<string> say = options.Log ?? Console.WriteLine;
        var clusterCertificate = ClusterCertificate.LoadOrCreate(settings.ClusterCertificatePath, mayMake: settings.ClusterCertificateFile.Length == 0, say);
        // A refused peer is told in the server's log once the host runs (the silo connects before that only to join).
        var trust = new ClusterTrust(clusterCertificate, line =>
        {
            if (options.Log is not null)
            {
                options.Log(line);
                return;
            }
            var logger = host?.Services.GetService<ILoggerFactory>()?.CreateLogger("Warhold.Server.Cluster");
            if (logger is null) Console.Error.WriteLine(line);
            else logger.LogWarning("{Line}", line);
        });
        builder.UseOrleans(silo => SiloSetup.Configure(silo, settings.Cluster, settings.SiloAddress, settings.SiloPort, trust));
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton<GrainHost>();
        builder.Services.AddSingleton<ServerHostedService>();
        builder.Services.AddHostedService(s => s.GetRequiredService<ServerHostedService>());
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownGrace + TimeSpan.FromSeconds(10));
        host = builder.Build();
        return host;
    }
}
