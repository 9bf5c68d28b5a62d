using System.Text.Json;

namespace Warhold.Server.Hosting;

/// <summary>"stats": counts from the database, for an operator or a load run's check that no result was lost.</summary>
public static class StatsCommand
{
    public static async Task<int> RunAsync(ServerSettings settings, bool json)
    {
        if (settings.Database.Length == 0 && !File.Exists(settings.DatabasePath))
        {
            Console.Error.WriteLine($"no database at {settings.DatabasePath}");
            return 1;
        }
        using var repository = GameServer.OpenRepository(settings);
        repository.Migrate();
        var s = await repository.StatsAsync();
        Console.WriteLine(json
            ? JsonSerializer.Serialize(new Dictionary<string, long> { ["accounts"] = s.Accounts, ["matches"] = s.Matches, ["results"] = s.Results, ["mismatches"] = s.Mismatches })
            : $"accounts {s.Accounts}, matches {s.Matches}, results {s.Results}, mismatches {s.Mismatches}");
        return 0;
    }
}
