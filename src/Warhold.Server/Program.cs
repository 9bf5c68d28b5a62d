using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Hosting;
using Warhold.Server.Cluster;
using Warhold.Server.Hosting;

if (args.Contains("--help") || args.Contains("-h"))
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (!CommandLine.TryParse(args, out var settings, out bool stats, out bool json, out string error))
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
if (stats) return await StatsCommand.RunAsync(settings, json);

var builder = Host.CreateApplicationBuilder();
builder.Logging.ClearProviders();
builder.Logging.AddSimpleConsole(o =>
{
    o.SingleLine = true;
    o.TimestampFormat = "HH:mm:ss ";
});
// The silo's own chatter stays out of the server's log unless something is wrong.
builder.Logging.AddFilter("Orleans", LogLevel.Warning);
builder.Logging.AddFilter("Microsoft", LogLevel.Warning);
IHost? host = null;
ClusterTrust trust;
try
{
    var clusterCertificate = ClusterCertificate.LoadOrCreate(settings.ClusterCertificatePath, mayMake: settings.ClusterCertificateFile.Length == 0,
        line => Console.WriteLine(line));
    // A refused peer is told in the server's log once the host runs (the silo connects before that only to join).
    trust = new ClusterTrust(clusterCertificate, line =>
    {
        var logger = host?.Services.GetService<ILoggerFactory>()?.CreateLogger("Warhold.Server.Cluster");
        if (logger is null) Console.Error.WriteLine(line);
        else logger.LogWarning("{Line}", line);
    });
}
catch (Exception e) when (e is InvalidOperationException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"the server cannot run: {e.Message}");
    return 1;
}
// The silo first: the game server is registered after it, so it starts once the silo runs and stops before it.
builder.UseOrleans(silo => SiloSetup.Configure(silo, settings.Cluster, settings.SiloAddress, settings.SiloPort, trust));
builder.Services.AddSingleton(settings);
builder.Services.AddHostedService<ServerHostedService>();
builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = settings.ShutdownGrace + TimeSpan.FromSeconds(10));
try
{
    host = builder.Build();
    await host.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or NotSupportedException
    or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException or StackExchange.Redis.RedisException or Orleans.Runtime.OrleansException)
{
    Console.Error.WriteLine($"the server cannot run: {e.Message}");
    return 1;
}
