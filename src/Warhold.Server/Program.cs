/*
 * Runs the server until its host stops, unless the arguments ask for the usage text or the stats
 * command. Exits with 0 after help or a normal stop, 1 when the server cannot run and 2 for a bad
 * command line.
 */
using Microsoft.Extensions.Hosting;
using Warhold.Server.Hosting;

// Looked for anywhere and before parsing, since TryParse knows neither switch and would reject it.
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

try
{
    using var host = ServerHost.Build(settings);
    await host.RunAsync();
    return 0;
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or NotSupportedException
    or Microsoft.Data.Sqlite.SqliteException or UnauthorizedAccessException or StackExchange.Redis.RedisException or Orleans.Runtime.OrleansException)
{
    Console.Error.WriteLine($"the server cannot run: {e.Message}");
    return 1;
}
